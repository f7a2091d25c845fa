using System.Globalization;
using Engine.Assets;
using Engine.Runtime;

namespace Content;

/// <summary>
/// Downloads a served package into a data folder exactly as the client does (version, signed manifest,
/// checked package files under "{data}/Packages/{package}"), driving the engine's frame loop without a window.
/// </summary>
public static class Fetcher
{
    public static int Fetch(string baseUrl, string dataFolder, string publicKey, string package, int parallel, int retries, int timeout, TextWriter log)
    {
        // Idle pool threads spin before they sleep; with thousands of short transfers that spinning costs more
        // CPU than the transfers. Read once, when the pool starts its first worker, which has not happened yet.
        AppContext.SetData("System.Threading.ThreadPool.UnfairSemaphoreSpinLimit", "0");
        // A received block is written and hashed on the socket engine's thread that saw it arrive, not handed to
        // a pool thread: the hand-over (a queue, a wake-up, the data read again on another core) cost more CPU
        // than the work. Nothing on the fetch's road blocks on another socket, so no engine waits on itself.
        // One engine thread for two transfers: fewer threads, each woken for more arrivals, cost less CPU and
        // still hash and write faster than a local server sends. Read when the first socket starts, which has
        // not happened yet; a caller's own setting wins.
        SetDefault("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
        SetDefault("DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT", Math.Clamp((parallel + 1) / 2, 1, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture));
        using var host = new HeadlessHost(run: new RunOptions { PersistentDataPath = Path.GetFullPath(dataFolder) });
        EngineLog.ConsoleEnabled = false;
        // The progress is one line written in place when the tool's error output is a terminal.
        var line = new StatusLine(log, ReferenceEquals(log, Console.Error) && !Console.IsErrorRedirected);
        ResourceDownloaderOperation? d = null;
        // The client's warnings (a damaged cached file, waiting for another download) are the fetch's too; not a
        // file's failure, which the fetch's last line gives with every other one.
        EngineLog.LogMessageReceived += (text, _, type) =>
        {
            if (type == LogType.Warning && !(d is { } downloader && ReportsFailure(downloader, text))) line.WriteLine($"{Program.Name}: {text}");
        };
        AssetPackages.Initialize();
        var p = AssetPackages.CreatePackage(package);
        var remote = new BaseUrlRemoteServices(baseUrl);
        var init = Run(host, p.InitializeAsync(new HostPlayModeParameters
        {
            CacheFileSystemParameters = FileSystemParameters.CreateDefaultCacheFileSystemParameters(remote) with { ManifestPublicKey = publicKey },
        }));
        if (!Check(init, line, dataFolder)) return 1;
        var version = Run(host, p.RequestPackageVersionAsync(true, timeout));
        if (!Check(version, line, dataFolder)) return 1;
        if (!Check(Run(host, p.UpdatePackageManifestAsync(version.PackageVersion, timeout)), line, dataFolder)) return 1;

        // Sizes alone do not show a damaged cached file: each one is hashed before it counts as present.
        var check = Run(host, p.VerifyCacheFilesAsync());
        if (!Check(check, line, dataFolder)) return 1;

        d = p.CreateResourceDownloader(parallel, retries, timeout);
        line.WriteLine(string.Format(CultureInfo.CurrentCulture, "{0} version {1}: {2} files, {3:N0} bytes to download", package, version.PackageVersion, d.TotalDownloadCount, d.TotalDownloadBytes));
        var shown = 0L;
        d.DownloadProgressCallback = u =>
        {
            var now = Environment.TickCount64;
            if (now - shown < 500) return;
            shown = now;
            line.Show(Progress(u.CurrentDownloadCount, u.TotalDownloadCount, u.CurrentDownloadBytes, u.TotalDownloadBytes));
        };
        d.BeginDownload();
        Run(host, d);
        // The last progress is where the download ended, whenever the one before was shown.
        if (d.TotalDownloadCount > 0) line.Show(Progress(d.CurrentDownloadCount, d.TotalDownloadCount, d.CurrentDownloadBytes, d.TotalDownloadBytes));
        line.End();
        if (!Check(d, line, dataFolder)) return 1;
        line.WriteLine(string.Format(CultureInfo.CurrentCulture, "done: {0} cached files checked (size and SHA-256), {1} downloaded and checked",
            check.CheckedCount - check.Removed.Count, d.TotalDownloadCount));
        return 0;
    }

    /// <summary>"3/10 files, 12.5 of 70.0 MiB"; a size under 0.1 MiB is given in KiB ("0.0 KiB of 70.0 MiB", "3.5 of 7.0 KiB").</summary>
    internal static string Progress(int files, int totalFiles, long bytes, long totalBytes)
    {
        var (done, doneUnit) = Size(bytes);
        var (total, totalUnit) = Size(totalBytes);
        var sizes = doneUnit == totalUnit
            ? string.Format(CultureInfo.CurrentCulture, "{0:F1} of {1:F1} {2}", done, total, totalUnit)
            : string.Format(CultureInfo.CurrentCulture, "{0:F1} {1} of {2:F1} {3}", done, doneUnit, total, totalUnit);
        return string.Format(CultureInfo.CurrentCulture, "{0}/{1} files, {2}", files, totalFiles, sizes);
    }

    private static (double Value, string Unit) Size(long bytes) => bytes < 0.1 * 1048576 ? (bytes / 1024.0, "KiB") : (bytes / 1048576.0, "MiB");

    /// <summary>True when a warning is the downloader's report of a file that failed for good.</summary>
    private static bool ReportsFailure(ResourceDownloaderOperation downloader, string text) =>
        downloader.Failures.Any(f => text.Contains(f.FileName, StringComparison.Ordinal) && text.EndsWith(f.ErrorInfo, StringComparison.Ordinal));

    private static void SetDefault(string variable, string value)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable))) Environment.SetEnvironmentVariable(variable, value);
    }

    private static T Run<T>(HeadlessHost host, T op) where T : AssetOperation
    {
        host.RunUntilReal(() => op.IsDone, TimeSpan.FromDays(1));
        return op;
    }

    private static bool Check(AssetOperation op, StatusLine line, string dataFolder)
    {
        if (op.Status == OperationStatus.Succeeded) return true;
        // A full disk is the data folder's, whichever file of it the write was in.
        if (op.Error.EndsWith(FailureText.StorageFull, StringComparison.Ordinal))
        {
            line.WriteLine($"{Program.Name}: {FileSystemFailure.SayOutOfSpace("write to the data folder", dataFolder)}");
            return false;
        }
        foreach (var text in op.ErrorDetail.Split('\n')) line.WriteLine($"{Program.Name}: {text.TrimEnd('\r')}");
        return false;
    }
}
