using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Framework;
using Serilog;
using Serilog.Core;

namespace Bench;

/// <summary>
/// Eight threads appending info lines: the framework's file log writer against Serilog's file sink writing
/// the same line format, unbuffered (each line handed to the OS before the call returns) like ours. Ours
/// opens, appends and closes per entry and keeps lines whole when several processes append to one file, so
/// Serilog's shared mode (the same promise, through a system-wide lock) is its like-for-like peer; the
/// single-process sink, which keeps its file open, shows what that promise costs.
/// </summary>
[MemoryDiagnoser]
public class FileLogBench
{
    private const int Threads = 8;
    private const int LinesPerThread = 2_000;

    private string _root = string.Empty;
    private HeadlessHost? _host;
    private Logger? _serilog;
    private Logger? _serilogShared;
    private readonly FileLogHelper _writer = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("velmarch-bench-log-").FullName;
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost(_root, systemLayers: global::Launch.SystemLayers.All);
        _serilog = new LoggerConfiguration()
            .WriteTo.File(Path.Combine(_root, "serilog.txt"),
                outputTemplate: "[{Timestamp:yyyy-MM-dd HH:mm:ss.fff}] [{Level}] {Message:l}{NewLine}",
                buffered: false, formatProvider: System.Globalization.CultureInfo.InvariantCulture)
            .CreateLogger();
        _serilogShared = new LoggerConfiguration()
            .WriteTo.File(Path.Combine(_root, "serilog-shared.txt"),
                outputTemplate: "[{Timestamp:yyyy-MM-dd HH:mm:ss.fff}] [{Level}] {Message:l}{NewLine}",
                shared: true, formatProvider: System.Globalization.CultureInfo.InvariantCulture)
            .CreateLogger();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _serilog?.Dispose();
        _serilogShared?.Dispose();
        _host?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public void Serilog() => RunThreads(i => _serilog!.Information("entry {0} of the bench with some payload text", i));

    [Benchmark]
    public void SerilogShared() => RunThreads(i => _serilogShared!.Information("entry {0} of the bench with some payload text", i));

    [Benchmark]
    public void FileLogHelperAppend() => RunThreads(i => _writer.Log(FrameworkLogLevel.Info, "entry " + i + " of the bench with some payload text"));

    private static void RunThreads(Action<int> write)
    {
        var threads = new Thread[Threads];
        for (var t = 0; t < Threads; t++)
        {
            threads[t] = new Thread(() =>
            {
                for (var i = 0; i < LinesPerThread; i++) write(i);
            });
            threads[t].Start();
        }
        foreach (var thread in threads) thread.Join();
    }
}
