/*
 * Checks the small static helpers of FrameworkUtility, covering native struct conversion, random
 * numbers, ids and random strings, along with the shared empty arrays. Much of what is tested is
 * process-wide state: the cached native block, the id counters and the random seed outlive a
 * single test. Tests therefore free, reset or seed that state before they rely on it. xUnit runs
 * the tests of one class one after another, which keeps them from disturbing each other.
 */
using System.Runtime.InteropServices;
using Framework;

namespace Core.Tests.Framework;

public class SmallServicesTests
{
    /// <summary>
    /// Sequential layout gives 4 + 4 + 2 + 1 + 1 = 12 bytes with no padding, the size the tests
    /// below count on.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Twelve
    {
        public int A;
        public float B;
        public short C;
        public byte D;
        public byte E;
    }

    /// <summary>
    /// The four bytes of A all differ, so their order in the output shows the byte order. As a
    /// struct it compares by value after a round trip.
    /// </summary>
    private static readonly Twelve Sample = new() { A = 0x01020304, B = 1.5f, C = -2, D = 7, E = 255 };

    private static string Raises(Action action) => Assert.Throws<FrameworkException>(action).Message;

    /// <summary>
    /// Sizes round up to the next multiple of 4096: 1 gives 4096, 4096 stays, 4097 gives 8192. A
    /// smaller request keeps the larger block, a negative one throws and changes nothing, and
    /// freeing twice is allowed.
    /// </summary>
    [Fact]
    public void Cached_block_grows_in_4096_byte_steps_and_never_shrinks()
    {
        // The block is static and may be left over from another test, so the size has to start
        // from zero here.
        FrameworkUtility.Marshal.FreeCachedHGlobal();
        Assert.Equal(0, FrameworkUtility.Marshal.CachedHGlobalSize);
        FrameworkUtility.Marshal.EnsureCachedHGlobalSize(1);
        Assert.Equal(4096, FrameworkUtility.Marshal.CachedHGlobalSize);
        FrameworkUtility.Marshal.EnsureCachedHGlobalSize(4096);
        Assert.Equal(4096, FrameworkUtility.Marshal.CachedHGlobalSize);
        FrameworkUtility.Marshal.EnsureCachedHGlobalSize(4097);
        Assert.Equal(8192, FrameworkUtility.Marshal.CachedHGlobalSize);
        FrameworkUtility.Marshal.EnsureCachedHGlobalSize(100);
        Assert.Equal(8192, FrameworkUtility.Marshal.CachedHGlobalSize);
        Assert.Equal("Ensure size is invalid.", Raises(() => FrameworkUtility.Marshal.EnsureCachedHGlobalSize(-1)));
        Assert.Equal(8192, FrameworkUtility.Marshal.CachedHGlobalSize);
        FrameworkUtility.Marshal.FreeCachedHGlobal();
        FrameworkUtility.Marshal.FreeCachedHGlobal();
        Assert.Equal(0, FrameworkUtility.Marshal.CachedHGlobalSize);
    }

    [Fact]
    public void Structures_round_trip_through_their_native_bytes()
    {
        var bytes = FrameworkUtility.Marshal.StructureToBytes(Sample);
        Assert.Equal(12, bytes.Length);
        // Lowest byte first, as on little-endian hardware.
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, bytes[..4]);
        Assert.Equal(Sample, FrameworkUtility.Marshal.BytesToStructure<Twelve>(bytes));

        var into = new byte[20];
        // Start 8 plus 12 bytes fills the 20-byte array exactly, the tightest case the length
        // check must still accept.
        FrameworkUtility.Marshal.StructureToBytes(Sample, into, 8);
        Assert.Equal(bytes, into[8..]);
        Assert.Equal(Sample, FrameworkUtility.Marshal.BytesToStructure<Twelve>(into, 8));
    }

    /// <summary>
    /// Pins which message wins. A start of 4 leaves 8 of 12 bytes, too few for the structure; where
    /// both the size and the result are wrong, the size is reported first.
    /// </summary>
    [Fact]
    public void Conversion_arguments_are_checked_in_order()
    {
        Assert.Equal("Result length is not enough.", Raises(() => FrameworkUtility.Marshal.StructureToBytes(Sample, new byte[12], 4)));
        Assert.Equal("Start index is invalid.", Raises(() => FrameworkUtility.Marshal.StructureToBytes(Sample, new byte[12], -1)));
        Assert.Equal("Result is invalid.", Raises(() => FrameworkUtility.Marshal.StructureToBytes(Sample, null!)));
        Assert.Equal("Structure size is invalid.", Raises(() => FrameworkUtility.Marshal.StructureToBytes(Sample, -1)));
        Assert.Equal("Structure size is invalid.", Raises(() => FrameworkUtility.Marshal.StructureToBytes(Sample, -1, (byte[]?)null, 0)));
        Assert.Equal("Buffer length is not enough.", Raises(() => FrameworkUtility.Marshal.BytesToStructure<Twelve>(new byte[11])));
        Assert.Equal("Buffer is invalid.", Raises(() => FrameworkUtility.Marshal.BytesToStructure<Twelve>(null!)));
        Assert.Equal("Start index is invalid.", Raises(() => FrameworkUtility.Marshal.BytesToStructure<Twelve>(new byte[12], -1)));
        Assert.Equal("Structure size is invalid.", Raises(() => FrameworkUtility.Marshal.BytesToStructure<Twelve>(-1, new byte[12])));
    }

    /// <summary>
    /// The size argument limits what is copied to or from the managed array, while the native block
    /// must still fit the whole structure, because marshalling writes or reads it in full.
    /// </summary>
    [Fact]
    public void A_size_below_the_native_size_copies_only_that_many_bytes_and_stays_inside_the_block()
    {
        // A structure far larger than one block: a short size must not let it spill past the block.
        FrameworkUtility.Marshal.FreeCachedHGlobal();
        // The cast wraps at 256, so the data repeats 0 to 255 and nearly all bytes past the first
        // 16 are non-zero.
        var big = new Big { Data = Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray() };
        var head = FrameworkUtility.Marshal.StructureToBytes(big, 16);
        Assert.Equal(big.Data[..16], head);
        Assert.True(FrameworkUtility.Marshal.CachedHGlobalSize >= 10_000);

        var back = FrameworkUtility.Marshal.BytesToStructure<Big>(16, head);
        Assert.Equal(big.Data[..16], back.Data[..16]);
        // The block still held the previous conversion's bytes, so zeros here show that the part
        // not supplied is cleared instead of picking up old data.
        Assert.All(back.Data[16..], b => Assert.Equal(0, b));

        // A size above the native 12 gives an array of the requested length with the structure at
        // its front.
        var longer = FrameworkUtility.Marshal.StructureToBytes(Sample, 20);
        Assert.Equal(20, longer.Length);
        Assert.Equal(FrameworkUtility.Marshal.StructureToBytes(Sample), longer[..12]);
        FrameworkUtility.Marshal.FreeCachedHGlobal();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Big
    {
        /// <summary>
        /// ByValArray lays the 10,000 bytes inside the structure itself, which makes its native
        /// size larger than two 4096-byte steps.
        /// </summary>
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 10_000)]
        public byte[] Data;
    }

    /// <summary>
    /// Reseeding restarts the sequence. The upper bound is exclusive, so (-3, 4) yields -3 to 3,
    /// except that equal bounds return that bound. Bad arguments raise the standard argument
    /// exceptions, not FrameworkException.
    /// </summary>
    [Fact]
    public void Same_seed_gives_the_same_sequence_and_ranges_hold()
    {
        FrameworkUtility.Random.SetSeed(1234);
        var first = Enumerable.Range(0, 20).Select(_ => FrameworkUtility.Random.GetRandom()).ToArray();
        FrameworkUtility.Random.SetSeed(1234);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => FrameworkUtility.Random.GetRandom()));

        Assert.Equal(5, FrameworkUtility.Random.GetRandom(5, 5));
        Assert.Equal(0, FrameworkUtility.Random.GetRandom(0));
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(FrameworkUtility.Random.GetRandom(-3, 4), -3, 3);
            Assert.InRange(FrameworkUtility.Random.GetRandom(7), 0, 6);
            // InRange includes both ends, so a limit just under 1.0 expresses that 1.0 itself is
            // never returned.
            Assert.InRange(FrameworkUtility.Random.GetRandomDouble(), 0.0, 0.9999999999);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameworkUtility.Random.GetRandom(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameworkUtility.Random.GetRandom(2, 1));
        Assert.Throws<ArgumentNullException>(() => FrameworkUtility.Random.GetRandomBytes(null!));
    }

    /// <summary>
    /// Records 1000 numbers for a seed, then draws them again while a second thread keeps drawing
    /// too. If both threads advanced one generator, the second run would skip values and differ.
    /// </summary>
    [Fact]
    public void A_seed_set_on_one_thread_is_not_disturbed_by_another()
    {
        FrameworkUtility.Random.SetSeed(99);
        var expected = Enumerable.Range(0, 1000).Select(_ => FrameworkUtility.Random.GetRandom()).ToArray();
        FrameworkUtility.Random.SetSeed(99);
        using var stop = new CancellationTokenSource();
        var noise = new Thread(() =>
        {
            while (!stop.IsCancellationRequested) FrameworkUtility.Random.GetRandom();
        });
        noise.Start();
        var actual = Enumerable.Range(0, 1000).Select(_ => FrameworkUtility.Random.GetRandom()).ToArray();
        // The noise thread loops until this is signalled, so Join would never return without it.
        stop.Cancel();
        noise.Join();
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// 2024 has 366 days, and 366 × 86,400 = 31,622,400 seconds, so the first id after the reset is
    /// one more. The long and int ids count separately, which is why both give the same number.
    /// SeqId holds the last value issued: set to 41, the next is 42.
    /// </summary>
    [Fact]
    public void Ids_count_up_from_the_seconds_since_2024()
    {
        FrameworkUtility.IdGenerator.Reset(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(31622401L, FrameworkUtility.IdGenerator.GetNextUniqueId());
        Assert.Equal(31622401, FrameworkUtility.IdGenerator.GetNextUniqueIntId());
        Assert.Equal(1UL, FrameworkUtility.IdGenerator.GetNextSeqId());
        FrameworkUtility.IdGenerator.SeqId = 41;
        Assert.Equal(42UL, FrameworkUtility.IdGenerator.GetNextSeqId());
        Assert.Equal(42UL, FrameworkUtility.IdGenerator.SeqId);
    }

    /// <summary>
    /// Eight threads draw 5000 ids of each kind, so 40,000 distinct values in each bag mean that no
    /// increment was lost or handed out twice.
    /// </summary>
    [Fact]
    public void Unique_ids_drawn_from_many_threads_are_all_different()
    {
        var ids = new System.Collections.Concurrent.ConcurrentBag<long>();
        var intIds = new System.Collections.Concurrent.ConcurrentBag<int>();
        // ToList creates the threads once. Left lazy, the query would build new threads on each
        // pass, and Join would not meet the ones that were started.
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 5000; i++)
            {
                ids.Add(FrameworkUtility.IdGenerator.GetNextUniqueId());
                intIds.Add(FrameworkUtility.IdGenerator.GetNextUniqueIntId());
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(40_000, ids.Distinct().Count());
        Assert.Equal(40_000, intIds.Distinct().Count());
    }

    /// <summary>
    /// Covers length zero, the 62-symbol alphabet, a negative length, and an even spread of
    /// symbols.
    /// </summary>
    [Fact]
    public void Random_strings_use_the_alphabet_and_every_symbol_equally()
    {
        Assert.Equal(string.Empty, FrameworkUtility.StrGenerator.GenerateRandomString(0));
        Assert.Matches("^[A-Za-z0-9]{32}$", FrameworkUtility.StrGenerator.GenerateRandomString(32));
        Assert.Throws<OverflowException>(() => FrameworkUtility.StrGenerator.GenerateRandomString(-1));

        // With the modulo bias "A".."H" would come 5/4 as often as the rest; over 620,000 symbols that is
        // about 12,500 against 10,000 each, far outside the spread of a fair draw (about ±100).
        var counts = new int[128];
        foreach (var c in FrameworkUtility.StrGenerator.GenerateRandomString(620_000)) counts[c]++;
        var first8 = "ABCDEFGH".Average(c => counts[c]);
        var rest = "IJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789".Average(c => counts[c]);
        // A byte taken modulo 62 gives the first 256 - 4 × 62 = 8 symbols five chances against
        // four. That ratio of 1.25 falls well outside these limits, while a fair draw stays near
        // 1.
        Assert.InRange(first8 / rest, 0.95, 1.05);
    }

    /// <summary>
    /// Repeated reads must return the same instance, so asking for an empty array costs no new
    /// allocation. The two-dimensional one has length zero in both dimensions.
    /// </summary>
    [Fact]
    public void Empty_arrays_are_shared()
    {
        Assert.Same(EmptyArray<string>.Get, EmptyArray<string>.Get);
        Assert.Empty(EmptyArray<byte>.Get);
        Assert.Equal(0, EmptyArray2D<int>.Get.GetLength(0));
        Assert.Equal(0, EmptyArray2D<int>.Get.GetLength(1));
        Assert.Same(EmptyArray2D<int>.Get, EmptyArray2D<int>.Get);
    }
}
