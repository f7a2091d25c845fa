using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Runtime;
using Tests.Shared;

namespace Bench;

/// <summary>
/// The whole boot, headless, from the launcher's start to the game's LaunchGame against a content host on
/// loopback, with the sample package plus 256 MiB of data in 16 package files. Cold: everything downloads
/// (after the size question). The peer: curl fetching the same files (10 at a time, as the downloader) and
/// then the warm boot, which finds everything in its cache. Frames run back to back, so the 1.5 s of fixed
/// waits cost only their frames; the warm boot alone is the third row.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BootBench
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmarch-bench", "boot");
    private ContentHost? _content;
    private string _warm = "";
    private string _cold = "";
    private string _curlOut = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = BenchBoot.Content(Path.Combine(_root, "host"), 256L << 20);
        _warm = Path.Combine(_root, "warm");
        _cold = Path.Combine(_root, "cold");
        _curlOut = Path.Combine(_root, "curl");
        using var host = BenchBoot.Engine(_warm);
        BenchBoot.Boot(host, _content, _warm);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _content?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(Cold_boot_256MiB))]
    public void EmptyCache()
    {
        if (Directory.Exists(_cold)) Directory.Delete(_cold, true);
    }

    /// <summary>A cold boot that did not fetch the 256 MiB would measure nothing: check what reached the cache.</summary>
    [IterationCleanup(Target = nameof(Cold_boot_256MiB))]
    public void CheckCache()
    {
        var files = Path.Combine(_cold, "persistent", "Packages", "DefaultPackage", "files");
        var bytes = Directory.EnumerateFiles(files).Sum(f => new FileInfo(f).Length);
        if (bytes < 256L << 20) throw new InvalidOperationException($"The cold boot cached only {bytes} bytes in {files}.");
    }

    [IterationSetup(Target = nameof(Curl_then_warm_boot))]
    public void EmptyCurlFolder()
    {
        if (Directory.Exists(_curlOut)) Directory.Delete(_curlOut, true);
        Directory.CreateDirectory(_curlOut);
    }

    [Benchmark]
    public void Cold_boot_256MiB()
    {
        using var host = BenchBoot.Engine(_cold);
        BenchBoot.Boot(host, _content, _cold);
    }

    [Benchmark(Baseline = true)]
    public void Curl_then_warm_boot()
    {
        var content = _content!;
        var baseUrl = content.PackageUrl("dist");
        var args = new List<string> { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "10" };
        foreach (var name in new[] { "DefaultPackage.version", $"DefaultPackage_{content.Version}.json", $"DefaultPackage_{content.Version}.json.sig" }
                     .Concat(content.Built.Manifest.Files.Select(f => f.Name)))
        {
            args.Add("-o");
            args.Add(Path.Combine(_curlOut, name));
            args.Add(baseUrl + "/" + name);
        }
        BenchPackage.RunTool("curl", args);
        Warm_boot();
    }

    /// <summary>Nothing to prepare; it keeps the warm boot in the same job (one boot per iteration) as the other two.</summary>
    [IterationSetup(Target = nameof(Warm_boot))]
    public void Nothing()
    {
    }

    [Benchmark]
    public void Warm_boot()
    {
        using var host = BenchBoot.Engine(_warm);
        BenchBoot.Boot(host, _content, _warm);
    }
}
