using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Assets;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// 200 package files totalling 256 MiB, 10 at a time, over loopback from the content server: the package
/// downloader (size and SHA-256 checks, temporary files, renames into the cache) against curl fetching the
/// same files to disk with --parallel --parallel-max 10.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadBench
{
    private BenchPackage? _package;
    private HeadlessHost? _host;
    private ResourcePackage? _client;
    private string _curlOut = "";

    [GlobalSetup]
    public void Setup()
    {
        _package = new BenchPackage("download", 200, 256L << 20);
        _curlOut = Path.Combine(_package.Root, "curl");
    }

    [IterationSetup(Target = nameof(Downloader_parallel_10))]
    public void PrepareDownloader() => (_host, _client) = _package!.PrepareClient();

    [IterationCleanup(Target = nameof(Downloader_parallel_10))]
    public void CleanDownloader() => _host?.Dispose();

    [IterationSetup(Target = nameof(Curl_parallel_10))]
    public void PrepareCurl()
    {
        if (Directory.Exists(_curlOut)) Directory.Delete(_curlOut, true);
        Directory.CreateDirectory(_curlOut);
    }

    [GlobalCleanup]
    public void Cleanup() => _package?.Dispose();

    [Benchmark]
    public void Downloader_parallel_10() => BenchPackage.Download(_host!, _client!);

    [Benchmark(Baseline = true)]
    public void Curl_parallel_10()
    {
        var args = new List<string> { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "10" };
        foreach (var f in _package!.Built!.Manifest.Files)
        {
            args.Add("-o");
            args.Add(Path.Combine(_curlOut, f.Name));
            args.Add(_package.Server!.BaseUrl + "/" + f.Name);
        }
        BenchPackage.RunTool("curl", args);
    }
}
