/*
 * Fills an array of 64 bytes or 1 MiB from a fixed seed, so both methods hash the same bytes in
 * every run; each returns its checksum so the work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Framework;
using SystemCrc32 = System.IO.Hashing.Crc32;

namespace Bench;

/// <summary>The framework's CRC-32 of an array against System.IO.Hashing's on the same bytes.</summary>
[MemoryDiagnoser]
public class Crc32Bench
{
    private byte[] _data = Array.Empty<byte>();

    [Params(64, 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Size];
        new Random(1).NextBytes(_data);
    }

    [Benchmark]
    public int Verifier_GetCrc32() => FrameworkUtility.Verifier.GetCrc32(_data);

    [Benchmark(Baseline = true)]
    public uint System_IO_Hashing_Crc32() => SystemCrc32.HashToUInt32(_data);
}
