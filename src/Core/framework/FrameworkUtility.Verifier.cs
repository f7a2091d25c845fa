using System.Buffers.Binary;
using Crc32Algorithm = System.IO.Hashing.Crc32;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// The standard CRC-32 (zlib, PNG; CRC-32/ISO-HDLC) over arrays, ranges and streams, answered as a signed
    /// integer carrying the 32 CRC bits, and written most significant byte first.
    /// </summary>
    public static class Verifier
    {
        private const int CachedBytesLength = 4096;

        private const string BytesInvalid = "Bytes is invalid.";
        private const string OffsetOrLengthInvalid = "Offset or length is invalid.";
        private const string StreamInvalid = "Stream is invalid.";
        private const string ResultInvalid = "Result is invalid.";

        // Stream hashing state is per thread, so concurrent callers never share a running value or a buffer.
        [ThreadStatic] private static byte[]? t_CachedBytes;
        [ThreadStatic] private static Crc32Algorithm? t_Algorithm;

        public static int GetCrc32(byte[]? bytes)
        {
            if (bytes is null) throw new FrameworkException(BytesInvalid);
            return (int)Crc32Algorithm.HashToUInt32(bytes);
        }

        /// <summary>CRC of <paramref name="length"/> bytes from <paramref name="offset"/> (a count here).</summary>
        public static int GetCrc32(byte[]? bytes, int offset, int length)
        {
            if (bytes is null) throw new FrameworkException(BytesInvalid);
            if (offset < 0 || length < 0 || (long)offset + length > bytes.Length) throw new FrameworkException(OffsetOrLengthInvalid);
            return (int)Crc32Algorithm.HashToUInt32(bytes.AsSpan(offset, length));
        }

        /// <summary>CRC of the stream from its position to its end; the stream is left at its end.</summary>
        public static int GetCrc32(Stream? stream)
        {
            if (stream is null) throw new FrameworkException(StreamInvalid);
            return HashStream(stream, null, 0);
        }

        /// <summary>
        /// CRC of the stream from its position to its end, with the first <paramref name="length"/> bytes read
        /// (all, when negative or past the stream's length) un-scrambled by the key first. The stream's own bytes
        /// are never changed.
        /// </summary>
        public static int GetCrc32(Stream? stream, byte[]? code, int length)
        {
            if (stream is null) throw new FrameworkException(StreamInvalid);
            Encryption.CheckCode(code);
            var total = stream.Length;
            long n = length < 0 || length > total ? total : length;
            return HashStream(stream, code, n);
        }

        public static byte[] GetCrc32Bytes(int crc32)
        {
            var result = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(result, crc32);
            return result;
        }

        public static void GetCrc32Bytes(int crc32, byte[]? bytes) => GetCrc32Bytes(crc32, bytes, 0);

        public static void GetCrc32Bytes(int crc32, byte[]? bytes, int offset)
        {
            if (bytes is null) throw new FrameworkException(ResultInvalid);
            if (offset < 0 || (long)offset + 4 > bytes.Length) throw new FrameworkException(OffsetOrLengthInvalid);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(offset, 4), crc32);
        }

        private static int HashStream(Stream stream, byte[]? code, long scrambled)
        {
            var buffer = t_CachedBytes ??= new byte[CachedBytesLength];
            var algorithm = t_Algorithm ??= new Crc32Algorithm();
            // Start from the seed even if an earlier computation on this thread was cut short.
            algorithm.Reset();
            long consumed = 0;
            try
            {
                int read;
                while ((read = stream.Read(buffer, 0, CachedBytesLength)) > 0)
                {
                    if (code is not null && consumed < scrambled)
                    {
                        var count = (int)Math.Min(read, scrambled - consumed);
                        Encryption.XorKey(buffer.AsSpan(0, count), code, consumed);
                    }
                    algorithm.Append(buffer.AsSpan(0, read));
                    consumed += read;
                }
                return (int)algorithm.GetCurrentHashAsUInt32();
            }
            finally
            {
                algorithm.Reset();
                Array.Clear(buffer);
            }
        }
    }
}
