using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Content;

namespace Bench;

/// <summary>
/// Building a 256 MiB package of 200 files in 20 folders (half random bytes, half JSON-like text) into package
/// files with the signed manifest, against "zip -r" of the same folder.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class PackageBuildBench
{
    private BenchPackage? _package;
    private string _out = "";

    [GlobalSetup]
    public void Setup()
    {
        _package = new BenchPackage("build", 200, 256L << 20, compressibleHalf: true, folders: 20, build: false);
        _out = Path.Combine(_package.Root, "built");
    }

    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
        Directory.CreateDirectory(_out);
    }

    [GlobalCleanup]
    public void Cleanup() => _package?.Dispose();

    [Benchmark]
    public void Content_build() => PackageBuilder.BuildAsync(_package!.Src, _out, _package.Key).GetAwaiter().GetResult();

    [Benchmark(Baseline = true)]
    public void Zip_r() => BenchPackage.RunTool("zip", new[] { "-r", "-q", Path.Combine(_out, "all.zip"), "." }, _package!.Src);
}
