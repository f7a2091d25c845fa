/*
 * Setup writes one file of seeded random bytes into a fresh temporary directory, both benchmarks
 * then hash that same file by path, and Cleanup deletes the directory with it.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench;

/// <summary>MD5 of a 64 MiB file: the framework's hash text against the base library's MD5 over a FileStream.</summary>
public class Md5Bench
{
    private string _path = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Directory.CreateTempSubdirectory("velmarch-bench-md5-").FullName, "data.bin");
        var data = new byte[64 * 1024 * 1024];
        new Random(7).NextBytes(data);
        File.WriteAllBytes(_path, data);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(_path)!, true);

    [Benchmark(Baseline = true)]
    public byte[] BaseLibrary()
    {
        // Opening the file is part of the measured call, so the baseline pays for file access as
        // well as for hashing.
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read);
        return MD5.HashData(stream);
    }

    [Benchmark]
    public string Md5ByPathName() => FrameworkUtility.File.Md5ByPathName(_path);
}
