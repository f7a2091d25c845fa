/*
 * Checks the CRC-32 of FrameworkUtility.Verifier against independent sources: the published check
 * value, System.IO.Hashing and the trailer of a gzip stream. The array form then serves as the
 * yardstick for the stream form and for the keyed stream form, which undoes an XOR over the first
 * bytes while hashing. The remaining tests cover refused arguments, writing the value as bytes, a
 * stream that breaks part way, and many threads at once, since no call may disturb the result of
 * another.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Framework;
using SystemCrc32 = System.IO.Hashing.Crc32;

namespace Core.Tests.Framework;

public class VerifierTests
{
    /// <summary>
    /// The customary check input for CRC algorithms. The array is shared between tests, so it must
    /// not be written to.
    /// </summary>
    private static readonly byte[] Check = Encoding.ASCII.GetBytes("123456789");

    private static string Raises(Action action) => Assert.Throws<FrameworkException>(action).Message;

    /// <summary>
    /// The result is the unsigned value 0xCBF43926 held in an int, which makes it negative:
    /// 3421780262 - 4294967296 = -873187034. Hashing nothing gives 0, whether the array is empty or
    /// the range has length zero.
    /// </summary>
    [Fact]
    public void Check_value_is_CBF43926_signed_and_written_most_significant_first()
    {
        var crc = FrameworkUtility.Verifier.GetCrc32(Check);
        Assert.Equal(-873187034, crc);
        Assert.Equal(new byte[] { 0xCB, 0xF4, 0x39, 0x26 }, FrameworkUtility.Verifier.GetCrc32Bytes(crc));
        Assert.Equal(0, FrameworkUtility.Verifier.GetCrc32(Array.Empty<byte>()));
        Assert.Equal(0, FrameworkUtility.Verifier.GetCrc32(Check, 4, 0));
    }

    [Fact]
    public void Equals_System_IO_Hashing_over_random_buffers_lengths_and_offsets()
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(11);
        for (var round = 0; round < 200; round++)
        {
            var bytes = new byte[random.Next(1, 20000)];
            random.NextBytes(bytes);
            var offset = random.Next(bytes.Length);
            // The upper bound of Next is exclusive, so the added 1 lets a range reach the very end
            // of the buffer. Length 0 can occur too.
            var length = random.Next(bytes.Length - offset + 1);
            // System.IO.Hashing returns the value least significant byte first, the reverse of
            // GetCrc32Bytes, so it has to be read as little-endian to compare the numbers.
            var expected = BinaryPrimitives.ReadInt32LittleEndian(SystemCrc32.Hash(bytes.AsSpan(offset, length)));
            Assert.Equal(expected, FrameworkUtility.Verifier.GetCrc32(bytes, offset, length));
            Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(SystemCrc32.Hash(bytes)), FrameworkUtility.Verifier.GetCrc32(bytes));
        }
    }

    [Fact]
    public void Equals_the_crc_that_zlib_writes_into_a_gzip_trailer()
    {
        var bytes = new byte[70000];
        new Random(3).NextBytes(bytes);
        using var packed = new MemoryStream();
        // The trailer is written only when the gzip stream is disposed, so this inner using has to
        // end before the bytes are taken.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(bytes);
        // The last eight bytes of a gzip stream are the CRC followed by the uncompressed size,
        // both little-endian. The read below uses just the first four.
        var trailer = packed.ToArray()[^8..];
        Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(trailer), FrameworkUtility.Verifier.GetCrc32(bytes));
    }

    [Fact]
    public void Stream_form_hashes_from_the_position_to_the_end_and_leaves_the_stream_there()
    {
        using var stream = new MemoryStream(Check);
        Assert.Equal(-873187034, FrameworkUtility.Verifier.GetCrc32(stream));
        Assert.Equal(stream.Length, stream.Position);
        // Starting at 1 leaves eight bytes, so the result must equal the array form over offset 1,
        // length 8. The stream is neither rewound nor hashed from its beginning.
        stream.Position = 1;
        Assert.Equal(FrameworkUtility.Verifier.GetCrc32(Check, 1, 8), FrameworkUtility.Verifier.GetCrc32(stream));

        // 12305 bytes need several reads of 4096 and end in a short one, which tests that the
        // value is carried over between reads.
        var big = new byte[3 * 4096 + 17];
        new Random(5).NextBytes(big);
        Assert.Equal(FrameworkUtility.Verifier.GetCrc32(big), FrameworkUtility.Verifier.GetCrc32(new MemoryStream(big)));
    }

    /// <summary>
    /// Columns are size, key length, scrambled length and start position. A negative length means
    /// the whole stream, and one beyond the size is capped. Keys of 3, 5 and 7 bytes do not divide
    /// 4096 evenly, so restarting the key at each 4096-byte chunk would give a wrong result. In the
    /// last row bytes 1000 to 5999 are scrambled, because the length counts from where reading
    /// begins.
    /// </summary>
    [Theory]
    [InlineData(9000, 3, 9000, 0)]
    [InlineData(9000, 5, -1, 0)]
    [InlineData(9000, 7, 4097, 0)]
    [InlineData(9000, 2, 100000, 0)]
    [InlineData(100, 3, 10, 0)]
    [InlineData(9000, 3, 5000, 1000)]
    public void Keyed_stream_form_unscrambles_the_first_bytes_read_with_the_key_running_across_chunks(int size, int keyLength, int length, int position)
    {
        var data = new byte[size];
        new Random(size + keyLength).NextBytes(data);
        var code = Enumerable.Range(1, keyLength).Select(i => (byte)(i * 31)).ToArray();
        // Copied out so that data keeps the plain bytes, from which the expected value is
        // computed.
        var stored = data.Skip(position).ToArray();
        // The stored bytes were scrambled from where reading begins, for n bytes (n capped at the stream's total length).
        var n = length < 0 || length > size ? size : length;
        // XOR with the same key undoes itself, so the framework's own routine can prepare the
        // scrambled input. The Min keeps the range inside what remains after the start position.
        FrameworkUtility.Encryption.GetSelfXorBytes(stored, 0, Math.Min(n, stored.Length), code);
        var file = data.Take(position).Concat(stored).ToArray();
        var stream = new MemoryStream(file) { Position = position };

        Assert.Equal(FrameworkUtility.Verifier.GetCrc32(data, position, size - position), FrameworkUtility.Verifier.GetCrc32(stream, code, length));
        Assert.Equal(file, stream.ToArray());
    }

    /// <summary>
    /// Each row is a label, a call and the exact message. Rows with two bad arguments fix the order
    /// of the checks: the stream before the key, and the missing result array before its offset. In
    /// "huge range" the sum of offset and length overflows int to -2, so a plain comparison of that
    /// sum with the array length would let it through. "Result too short" needs bytes 3 to 6 of an
    /// array that ends at 5.
    /// </summary>
    public static TheoryData<string, Action, string> Refusals => new()
    {
        { "array missing", () => FrameworkUtility.Verifier.GetCrc32((byte[]?)null), "Bytes is invalid." },
        { "range array missing", () => FrameworkUtility.Verifier.GetCrc32(null, 0, 0), "Bytes is invalid." },
        { "range past end", () => FrameworkUtility.Verifier.GetCrc32(new byte[4], 2, 3), "Offset or length is invalid." },
        { "negative offset", () => FrameworkUtility.Verifier.GetCrc32(new byte[4], -1, 1), "Offset or length is invalid." },
        { "negative length", () => FrameworkUtility.Verifier.GetCrc32(new byte[4], 0, -1), "Offset or length is invalid." },
        { "huge range", () => FrameworkUtility.Verifier.GetCrc32(new byte[4], int.MaxValue, int.MaxValue), "Offset or length is invalid." },
        { "stream missing", () => FrameworkUtility.Verifier.GetCrc32((Stream?)null), "Stream is invalid." },
        { "keyed stream missing", () => FrameworkUtility.Verifier.GetCrc32(null, null, 1), "Stream is invalid." },
        { "key missing", () => FrameworkUtility.Verifier.GetCrc32(new MemoryStream(), null, 1), "Code is invalid." },
        { "key empty", () => FrameworkUtility.Verifier.GetCrc32(new MemoryStream(), Array.Empty<byte>(), 1), "Code length is invalid." },
        { "result missing", () => FrameworkUtility.Verifier.GetCrc32Bytes(1, null, -1), "Result is invalid." },
        { "result too short", () => FrameworkUtility.Verifier.GetCrc32Bytes(1, new byte[6], 3), "Offset or length is invalid." },
        { "result offset negative", () => FrameworkUtility.Verifier.GetCrc32Bytes(1, new byte[6], -1), "Offset or length is invalid." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Checks_raise_their_sentences(string what, Action call, string message) => Assert.True(Raises(call) == message, what);

    [Fact]
    public void Crc_bytes_fill_the_last_four_bytes()
    {
        var bytes = new byte[6];
        // Offset 2 is the last one that fits, since 2 + 4 equals the length of 6. The form without
        // an offset then writes at 0 and leaves the final two bytes as they were.
        FrameworkUtility.Verifier.GetCrc32Bytes(unchecked((int)0xCBF43926), bytes, 2);
        Assert.Equal(new byte[] { 0, 0, 0xCB, 0xF4, 0x39, 0x26 }, bytes);
        FrameworkUtility.Verifier.GetCrc32Bytes(0x01020304, bytes);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 0x39, 0x26 }, bytes);
    }

    /// <summary>
    /// Delivers at most 10 bytes on the first read and throws on the second, so the failure comes
    /// when part of the input has already been hashed.
    /// </summary>
    private sealed class FailingStream : MemoryStream
    {
        private int _reads;

        public FailingStream(byte[] bytes) : base(bytes)
        {
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (++_reads == 2) throw new IOException("disk gone");
            return base.Read(buffer, offset, Math.Min(count, 10));
        }
    }

    [Fact]
    public void A_stream_that_fails_part_way_leaves_no_running_value_behind()
    {
        var error = Assert.Throws<IOException>(() => FrameworkUtility.Verifier.GetCrc32(new FailingStream(new byte[100])));
        Assert.Equal("disk gone", error.Message);
        Assert.Throws<IOException>(() => FrameworkUtility.Verifier.GetCrc32(new FailingStream(new byte[100]), new byte[] { 1 }, -1));
        // A correct value here shows that the partial sums of both failed calls were not carried
        // into the next one.
        Assert.Equal(-873187034, FrameworkUtility.Verifier.GetCrc32(new MemoryStream(Check)));
    }

    [Fact]
    public void Stream_hashing_on_many_threads_at_once_gives_each_its_own_result()
    {
        var inputs = Enumerable.Range(0, 16).Select(i =>
        {
            var bytes = new byte[10000 + i * 977];
            new Random(i).NextBytes(bytes);
            return bytes;
        }).ToArray();
        // Computed on a single thread before the workers start, so these values cannot suffer from
        // the races being tested.
        var expected = inputs.Select(FrameworkUtility.Verifier.GetCrc32).ToArray();
        var code = new byte[] { 9, 8, 7 };
        // Holds the threads until all have arrived, so that their hashing overlaps. The
        // participant count must equal the number of threads, or SignalAndWait would never return.
        using var start = new Barrier(inputs.Length);
        // Every thread writes only its own row, so no lock is needed, and the rows are read after
        // all threads have been joined.
        var results = new int[inputs.Length, 2];
        var threads = inputs.Select((bytes, i) => new Thread(() =>
        {
            start.SignalAndWait();
            for (var round = 0; round < 50; round++)
            {
                results[i, 0] = FrameworkUtility.Verifier.GetCrc32(new MemoryStream(bytes));
                results[i, 1] = FrameworkUtility.Verifier.GetCrc32(new MemoryStream(FrameworkUtility.Encryption.GetXorBytes(bytes, 0, bytes.Length, code)!), code, -1);
                // Stopping at the first mismatch keeps the wrong value in results, where a later
                // good round would overwrite it. The asserts run on the test thread afterwards,
                // because an exception escaping a worker thread would end the process.
                if (results[i, 0] != expected[i] || results[i, 1] != expected[i]) break;
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        for (var i = 0; i < inputs.Length; i++)
        {
            Assert.Equal(expected[i], results[i, 0]);
            Assert.Equal(expected[i], results[i, 1]);
        }
    }
}
