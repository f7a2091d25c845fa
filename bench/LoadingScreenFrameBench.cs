using BenchmarkDotNet.Attributes;
using Engine.Desktop;
using Engine.Kit;
using Engine.Runtime;
using Engine.Ui;
using Launch;
using Launch.View;
using Microsoft.Xna.Framework.Graphics;
using Player;
using Tests.Shared;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Bench;

/// <summary>
/// One frame of the player's loading screen in the window host (needs a display; bench/run uses Xvfb): the
/// engine frame and the drawing, on the main thread. While downloading, the boot's downloader is fetching
/// 256 MiB (10 files at a time, held to 4 MiB/s so that it lasts the whole run) and every frame brings a
/// new progress line, bar and percentage. The peer is the same screen with the same texts standing still.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class LoadingScreenFrameBench
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmarch-bench", "loading-frame");
    private ContentHost? _content;
    private PlayerBoot? _boot;
    private DesktopHost? _window;
    private RenderTarget2D? _target;

    [GlobalSetup(Target = nameof(Frame_while_downloading))]
    public void SetupDownloading() => SetupDownloading(fullSpeed: false);

    /// <summary>
    /// Starts the boot's download and runs frames until it shows its progress line. Throttled, 256 MiB last the
    /// whole run; at full speed (2 GiB, no throttle) the download ends part-way, so only frames while
    /// <see cref="Downloading"/> count.
    /// </summary>
    internal void SetupDownloading(bool fullSpeed)
    {
        Open();
        _content = BenchBoot.Content(Path.Combine(_root, "host"), fullSpeed ? 2L << 30 : 256L << 20);
        if (!fullSpeed) _content.Throttle(".bundle", (4 << 20) / 10);
        _boot = PlayerBoot.Start(new PlayerOptions(_root, null, null, null) { ContentUrl = _content.Url, ContentKey = _content.KeyFile });
        var end = DateTime.UtcNow.AddMinutes(2);
        while (!Downloading())
        {
            if (DateTime.UtcNow > end) throw new InvalidOperationException("The download did not start.");
            Frame();
            BenchBoot.AgreeToDownload();
            Thread.Sleep(1);
        }
        // Glyphs of the changing digits rasterised before measuring (at full speed there is no time to spare).
        for (var i = 0; i < (fullSpeed ? 5 : 120); i++) Frame();
    }

    /// <summary>True while the loading screen shows the download's progress line.</summary>
    internal static bool Downloading()
    {
        var loading = Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<UILoad>()).FirstOrDefault();
        var tips = loading?.transform.Find("Bottom/Tips")?.gameObject.GetComponent<Text>()?.text ?? "";
        return tips.Contains("MB/", StringComparison.Ordinal);
    }

    [GlobalSetup(Target = nameof(Frame_standing_still))]
    public void SetupStill()
    {
        Open();
        var root = new GameObject("UiRoot");
        root.AddComponent<Canvas>();
        global::Launch.Launch.UiRoot = root;
        UILoad.OpenUiLoading();
        TypeEventSystem.Global.Send(new ProgressEvent { Show = true, Describe = "Downloading resources, 96.4MB/256.1MB(4.00 MB/s), time left:00:39", Progress = 0.376f });
        TypeEventSystem.Global.Send(new RefreshResVersion { PackageVersion = "4206273c5b77e48c" });
        for (var i = 0; i < 120; i++) Frame();
    }

    private void Open()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        Directory.CreateDirectory(_root);
        EngineLog.ConsoleEnabled = false;
        _window = new DesktopHost(new DesktopHostOptions
        {
            SystemLayers = global::Launch.SystemLayers.All,
            RunOptions = new RunOptions
            {
                PersistentDataPath = Path.Combine(_root, "persistent"),
                TemporaryCachePath = Path.Combine(_root, "cache"),
                InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork,
            },
        });
        _window.RunOneFrame();
        _target = new RenderTarget2D(_window.GraphicsDevice, 1280, 720);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _boot?.Dispose();
        _content?.Dispose();
        _target?.Dispose();
        _window?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame_while_downloading() => Frame();

    [Benchmark(Baseline = true)]
    public void Frame_standing_still() => Frame();

    internal void Frame()
    {
        EngineLoop.Instance.RunFrame(1.0 / 60);
        var device = _window!.GraphicsDevice;
        device.SetRenderTarget(_target);
        device.Clear(XnaColor.Black);
        _window.Renderer.Draw(UiRuntime.DrawList);
        device.SetRenderTarget(null);
    }
}
