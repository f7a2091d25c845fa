using Engine.Runtime;
using Engine.Ui;
using Launch.View;
using Player;
using Tests.Shared;

namespace Bench;

/// <summary>
/// Whole launcher boots for the benchmarks: the sample package (with generated data files beside it when
/// asked) on a content host on loopback, and a headless frame loop that agrees to the size question.
/// Frames run back to back in frame time, so the boot's fixed waits (1.5 s of frame time) cost only their
/// frames; everything else (HTTP, hashing, files, code loading) takes the time it takes.
/// </summary>
internal static class BenchBoot
{
    /// <summary>The sample package plus <paramref name="extraBytes"/> of incompressible data in <paramref name="folders"/> package files.</summary>
    public static ContentHost Content(string root, long extraBytes = 0, int folders = 16)
    {
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Directory.CreateDirectory(root);
        return new ContentHost(root, extraBytes == 0 ? null : src => AddData(src, extraBytes, folders));
    }

    private static void AddData(string source, long bytes, int folders)
    {
        var rng = new Random(7);
        var buffer = new byte[1 << 20];
        var each = bytes / folders;
        for (var i = 0; i < folders; i++)
        {
            var dir = Path.Combine(source, "Assets", "_BundleResource", "Data", $"part{i:D2}");
            Directory.CreateDirectory(dir);
            using var f = new FileStream(Path.Combine(dir, "blob.bin"), FileMode.Create);
            for (var left = i == folders - 1 ? bytes - each * (folders - 1) : each; left > 0;)
            {
                var n = (int)Math.Min(left, buffer.Length);
                rng.NextBytes(buffer.AsSpan(0, n));
                f.Write(buffer, 0, n);
                left -= n;
            }
        }
    }

    /// <summary>A fresh engine whose persistent folder is under <paramref name="dataRoot"/>, online, with the console quiet.</summary>
    public static HeadlessHost Engine(string dataRoot)
    {
        EngineLog.ConsoleEnabled = false;
        return new HeadlessHost(dataRoot, systemLayers: global::Launch.SystemLayers.All, run: new RunOptions { InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork });
    }

    /// <summary>Boots the launcher against the content host (or the embedded server) until the game's LaunchGame ran.</summary>
    public static void Boot(HeadlessHost host, ContentHost? content, string dataRoot)
    {
        using var boot = PlayerBoot.Start(new PlayerOptions(dataRoot, null, null, null) { ContentUrl = content?.Url, ContentKey = content?.KeyFile });
        RunToGame(host);
    }

    /// <summary>Runs frames until the game's LaunchGame ran; answers how many frames that took and the median time of one.</summary>
    public static (int Frames, double MedianFrameMs) RunToGame(HeadlessHost host, TimeSpan? limit = null)
    {
        var launched = false;
        void Listen(string text, string stack, LogType type)
        {
            if (text == "GameLogic: LaunchGame") launched = true;
        }
        EngineLog.LogMessageReceived += Listen;
        var frameTimes = new List<double>();
        try
        {
            var end = DateTime.UtcNow + (limit ?? TimeSpan.FromMinutes(5));
            var clock = new System.Diagnostics.Stopwatch();
            while (!launched)
            {
                if (DateTime.UtcNow > end) throw new TimeoutException("The boot did not reach LaunchGame.");
                clock.Restart();
                host.Step();
                frameTimes.Add(clock.Elapsed.TotalMilliseconds);
                if (frameTimes.Count % 8 == 0) AgreeToDownload();
                Thread.Yield();
            }
        }
        finally
        {
            EngineLog.LogMessageReceived -= Listen;
        }
        frameTimes.Sort();
        return (frameTimes.Count, frameTimes.Count == 0 ? 0 : frameTimes[frameTimes.Count / 2]);
    }

    /// <summary>Presses confirm in an open size question; true when there was one.</summary>
    public static bool AgreeToDownload()
    {
        foreach (var root in Scene.RootObjects)
        foreach (var dialog in root.GetComponentsInChildren<UILaunchConfirmView>())
        {
            if (dialog == null || dialog.gameObject.DestroyPending) continue;
            var content = dialog.transform.Find("RectView/Content")?.gameObject.GetComponent<Text>()?.text ?? "";
            if (!content.Contains("The size of the update package is", StringComparison.Ordinal))
                throw new InvalidOperationException("The boot stopped at a dialog: " + content);
            dialog.transform.Find("RectView/Confirm")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
            return true;
        }
        return false;
    }
}
