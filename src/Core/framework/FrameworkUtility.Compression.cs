/*
 * Forwards compress and decompress calls to one replaceable helper held in a static field, so a
 * helper has to be installed before a call can succeed. The overloads narrow down: whole-array
 * forms become range forms, and forms that return an array write to a temporary memory stream
 * through the matching stream form. The forms that reach the helper take a local copy of the
 * field, run their checks from left to right up to the first failure, and call the helper inside a
 * try block. Decompression mirrors compression, so a change to one side usually belongs in the
 * other.
 */
namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// Front of the pluggable compressor. It checks arguments, calls the installed compressor and turns every
    /// failure into one Error line and an empty result (false, 0 or no array); it never raises.
    /// </summary>
    public static class Compression
    {
        /// <summary>A compressor. It reports failure by answering false or by raising.</summary>
        public interface ICompressionHelper
        {
            /// <summary>
            /// The count goes back to the caller unchanged. The front also answers 0 after a failed
            /// check or an exception, so a helper that answers 0 itself differs from those only by
            /// the missing log line.
            /// </summary>
            int Compress(byte[] bytes, int offset, int length, byte[] output);

            bool Compress(byte[] bytes, int offset, int length, Stream compressedStream);

            /// <summary>
            /// Both streams arrive non-null but otherwise untested: position, readability and
            /// writability are the helper's concern, and what it raises over them is caught by the
            /// front.
            /// </summary>
            bool Compress(Stream stream, Stream compressedStream);

            int Decompress(byte[] bytes, int offset, int length, byte[] output);

            bool Decompress(byte[] bytes, int offset, int length, Stream decompressedStream);

            bool Decompress(Stream stream, Stream decompressedStream);
        }

        private const string HelperInvalid = "Compressed helper is invalid.";
        /// <summary>
        /// Covers a null output array as well as a null input, so the text alone does not tell
        /// which one was missing.
        /// </summary>
        private const string BytesInvalid = "Bytes is invalid.";
        private const string OffsetOrLengthInvalid = "Offset or length is invalid.";
        private const string StreamInvalid = "Stream is invalid.";
        private const string CompressedStreamInvalid = "Compressed stream is invalid.";
        private const string DecompressedStreamInvalid = "Decompressed stream is invalid.";
        private const string CompressFailed = "Can not compress with exception '{0}'.";
        private const string DecompressFailed = "Can not decompress with exception '{0}'.";

        // Installed once by the game logic before first use.
        private static ICompressionHelper? s_CompressionHelper;

        /// <summary>Installs the compressor; null un-installs it.</summary>
        public static void SetCompressionHelper(ICompressionHelper? compressionHelper) => s_CompressionHelper = compressionHelper;

        /// <summary>
        /// Called from FrameworkRuntime.Reset; calls that get as far as the helper check then fail
        /// until a helper is installed again.
        /// </summary>
        internal static void Reset() => s_CompressionHelper = null;

        // ---- compress ----

        public static byte[]? Compress(byte[]? bytes)
        {
            // Tested here because bytes.Length is read below. A null array is therefore reported
            // ahead of a missing helper, while the range forms test the helper first.
            if (bytes is null)
            {
                FrameworkLog.Error(BytesInvalid);
                return null;
            }
            return Compress(bytes, 0, bytes.Length);
        }

        public static byte[]? Compress(byte[]? bytes, int offset, int length)
        {
            using var memory = new MemoryStream();
            // A false answer drops whatever was written so far, so the caller gets no partial
            // data. Success with nothing written gives an empty array, not null. ToArray copies
            // just the bytes written and still works if the helper has closed the stream.
            return Compress(bytes, offset, length, memory) ? memory.ToArray() : null;
        }

        public static bool Compress(byte[]? bytes, Stream? compressedStream)
        {
            if (bytes is null)
            {
                FrameworkLog.Error(BytesInvalid);
                return false;
            }
            return Compress(bytes, 0, bytes.Length, compressedStream);
        }

        public static bool Compress(byte[]? bytes, int offset, int length, Stream? compressedStream)
        {
            // Read once, so that the null test and the call see the same helper even if it is
            // replaced or removed in between.
            var helper = s_CompressionHelper;
            if (!CheckHelper(helper) || !CheckRange(bytes, offset, length) || !CheckStream(compressedStream, CompressedStreamInvalid)) return false;
            try
            {
                // A false answer is passed on without a log line from here; an exception is what
                // leads to LogFailure. Bytes the helper wrote to the caller's stream before
                // failing stay there, since nothing rewinds it.
                return helper!.Compress(bytes!, offset, length, compressedStream!);
            }
            catch (Exception e)
            {
                LogFailure(CompressFailed, e);
                return false;
            }
        }

        /// <summary>
        /// Compresses into a caller's array and answers the count written. The range is checked against the
        /// input; whether the output is large enough is the compressor's to report.
        /// </summary>
        public static int Compress(byte[]? bytes, int offset, int length, byte[]? output)
        {
            var helper = s_CompressionHelper;
            // CheckArrays runs first, so a null output is reported before a bad range, and the
            // null test inside CheckRange cannot fail on this path.
            if (!CheckHelper(helper) || !CheckArrays(bytes, output) || !CheckRange(bytes, offset, length)) return 0;
            try
            {
                return helper!.Compress(bytes!, offset, length, output!);
            }
            catch (Exception e)
            {
                LogFailure(CompressFailed, e);
                // The helper may have overwritten part of the output before raising, so 0 does not
                // mean the array is untouched.
                return 0;
            }
        }

        public static byte[]? Compress(Stream? stream)
        {
            // Disposes the temporary stream alone; the caller's stream is not closed here.
            using var memory = new MemoryStream();
            return Compress(stream, memory) ? memory.ToArray() : null;
        }

        public static bool Compress(Stream? stream, Stream? compressedStream)
        {
            var helper = s_CompressionHelper;
            if (!CheckHelper(helper) || !CheckStream(stream, StreamInvalid) || !CheckStream(compressedStream, CompressedStreamInvalid)) return false;
            try
            {
                return helper!.Compress(stream!, compressedStream!);
            }
            catch (Exception e)
            {
                LogFailure(CompressFailed, e);
                return false;
            }
        }

        // ---- decompress ----

        public static byte[]? Decompress(byte[]? bytes)
        {
            if (bytes is null)
            {
                FrameworkLog.Error(BytesInvalid);
                return null;
            }
            return Decompress(bytes, 0, bytes.Length);
        }

        public static byte[]? Decompress(byte[]? bytes, int offset, int length)
        {
            using var memory = new MemoryStream();
            // The whole result is gathered in memory and then copied by ToArray, so a large
            // payload is briefly held twice; the overloads taking a target stream avoid that.
            return Decompress(bytes, offset, length, memory) ? memory.ToArray() : null;
        }

        public static bool Decompress(byte[]? bytes, Stream? decompressedStream)
        {
            if (bytes is null)
            {
                FrameworkLog.Error(BytesInvalid);
                return false;
            }
            return Decompress(bytes, 0, bytes.Length, decompressedStream);
        }

        public static bool Decompress(byte[]? bytes, int offset, int length, Stream? decompressedStream)
        {
            var helper = s_CompressionHelper;
            if (!CheckHelper(helper) || !CheckRange(bytes, offset, length) || !CheckStream(decompressedStream, DecompressedStreamInvalid)) return false;
            try
            {
                return helper!.Decompress(bytes!, offset, length, decompressedStream!);
            }
            catch (Exception e)
            {
                LogFailure(DecompressFailed, e);
                return false;
            }
        }

        /// <summary>Decompresses into a caller's array; the range is checked against the input, the output's size is the compressor's to report.</summary>
        public static int Decompress(byte[]? bytes, int offset, int length, byte[]? output)
        {
            var helper = s_CompressionHelper;
            if (!CheckHelper(helper) || !CheckArrays(bytes, output) || !CheckRange(bytes, offset, length)) return 0;
            try
            {
                return helper!.Decompress(bytes!, offset, length, output!);
            }
            catch (Exception e)
            {
                LogFailure(DecompressFailed, e);
                return 0;
            }
        }

        public static byte[]? Decompress(Stream? stream)
        {
            using var memory = new MemoryStream();
            return Decompress(stream, memory) ? memory.ToArray() : null;
        }

        public static bool Decompress(Stream? stream, Stream? decompressedStream)
        {
            var helper = s_CompressionHelper;
            // Source and target have separate messages, so the log tells which stream was missing.
            if (!CheckHelper(helper) || !CheckStream(stream, StreamInvalid) || !CheckStream(decompressedStream, DecompressedStreamInvalid)) return false;
            try
            {
                return helper!.Decompress(stream!, decompressedStream!);
            }
            catch (Exception e)
            {
                LogFailure(DecompressFailed, e);
                return false;
            }
        }

        // ---- checks ----

        private static bool CheckHelper(ICompressionHelper? helper)
        {
            if (helper is not null) return true;
            FrameworkLog.Error(HelperInvalid);
            return false;
        }

        private static bool CheckArrays(byte[]? bytes, byte[]? output)
        {
            if (bytes is not null && output is not null) return true;
            FrameworkLog.Error(BytesInvalid);
            return false;
        }

        private static bool CheckRange(byte[]? bytes, int offset, int length)
        {
            if (bytes is null)
            {
                FrameworkLog.Error(BytesInvalid);
                return false;
            }
            // The sum is taken as long because int would wrap: offset 2147483647 with length 1
            // would become negative and pass, whereas 2147483648 is rejected. For a 4-byte array,
            // offset 3 with length 2 fails (5 > 4), while offset 4 with length 0 passes as an
            // empty range at the end.
            if (offset < 0 || length < 0 || (long)offset + length > bytes.Length)
            {
                FrameworkLog.Error(OffsetOrLengthInvalid);
                return false;
            }
            return true;
        }

        private static bool CheckStream(Stream? stream, string message)
        {
            if (stream is not null) return true;
            FrameworkLog.Error(message);
            return false;
        }

        // Formatted once and logged as finished text, so braces in the error's text are not format syntax.
        private static void LogFailure(string sentence, Exception e) =>
            Log.Error(Text.Format(sentence, new object?[] { e.ToString() }));
    }
}
