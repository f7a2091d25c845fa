using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench;

/// <summary>In-place XOR scrambling of 1 MiB by byte key and by step, against a plain copy of 1 MiB.</summary>
[MemoryDiagnoser]
public class XorBench
{
    private const int Size = 1024 * 1024;
    private readonly byte[] _data = new byte[Size];
    private readonly byte[] _target = new byte[Size];
    private readonly byte[] _code = { 0x3A, 0x91, 0x5C, 0x07, 0xE2, 0x44, 0x18, 0xB6, 0x70, 0x2D, 0xCF, 0x63, 0x09 };

    [GlobalSetup]
    public void Setup() => new Random(2).NextBytes(_data);

    [Benchmark]
    public void Key_in_place() => FrameworkUtility.Encryption.GetSelfXorBytes(_data, 0, Size, _code);

    [Benchmark]
    public void Step_in_place() => FrameworkUtility.Encryption.GetSelfXorBytes(_data, 0, Size, 37);

    [Benchmark(Baseline = true)]
    public void Memory_copy() => _data.AsSpan().CopyTo(_target);
}
