using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine.Assets;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// Peak resident memory of the whole process (downloader, frame loop and the in-process server) while a
/// package is downloaded, for 256 MiB and 1 GiB packages of 8 MiB files: it should stay flat in the
/// package size. The peak is read from the kernel (VmHWM, reset before each download) and shown in the
/// "Peak RSS" column, and the growth over the resident memory at the start of the download in "Growth".
/// </summary>
[Config(typeof(PeakConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 2)]
public class DownloadMemoryBench
{
    private BenchPackage? _package;
    private HeadlessHost? _host;
    private ResourcePackage? _client;
    private long _peak;
    private long _start;

    // Native memory that building the package left with the allocator goes back to the system first.
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int malloc_trim(nuint pad);

    [Params(256, 1024)]
    public int SizeMiB { get; set; }

    [GlobalSetup]
    public void Setup() => _package = new BenchPackage("memory-" + SizeMiB, SizeMiB / 8, (long)SizeMiB << 20);

    [IterationSetup]
    public void Prepare()
    {
        (_host, _client) = _package!.PrepareClient();
        // Give back what generating and building the package left behind, so the peak is the download's.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        // Writing 5 resets the kernel's high-water mark of resident memory for this process.
        malloc_trim(0);
        File.WriteAllText("/proc/self/clear_refs", "5");
        _start = Math.Max(_start, ReadStatus("VmRSS:"));
    }

    [IterationCleanup]
    public void Clean()
    {
        _peak = Math.Max(_peak, ReadStatus("VmHWM:"));
        _host?.Dispose();
        Directory.CreateDirectory(Path.GetDirectoryName(PeakFile(SizeMiB))!);
        File.WriteAllText(PeakFile(SizeMiB), string.Create(CultureInfo.InvariantCulture, $"{_peak} {_start}"));
    }

    [GlobalCleanup]
    public void Cleanup() => _package?.Dispose();

    [Benchmark]
    public void Download_package() => BenchPackage.Download(_host!, _client!);

    internal static string PeakFile(int size) => Path.Combine(Path.GetTempPath(), "velmarch-bench-results", $"peak-rss-{size}.txt");

    private static long ReadStatus(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    private sealed class PeakConfig : ManualConfig
    {
        public PeakConfig() => AddColumn(new PeakColumn(false), new PeakColumn(true));
    }

    /// <summary>Shows the peak written by the benchmark process (the column runs in the host process).</summary>
    private sealed class PeakColumn(bool growth) : IColumn
    {
        public string Id => growth ? "RssGrowth" : "PeakRss";
        public string ColumnName => growth ? "Growth" : "Peak RSS";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => growth ? "Peak RSS less the resident memory when the download began" : "Highest resident memory of the benchmark process during a download";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var size = (int)benchmarkCase.Parameters["SizeMiB"];
            var file = PeakFile(size);
            if (!File.Exists(file)) return "?";
            var parts = File.ReadAllText(file).Split(' ').Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            var bytes = growth ? parts[0] - parts[1] : parts[0];
            return string.Format(CultureInfo.CurrentCulture, "{0:F1} MiB", bytes / 1048576.0);
        }
    }
}
