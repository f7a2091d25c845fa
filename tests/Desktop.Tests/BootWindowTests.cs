using System.Diagnostics;
using Engine.Desktop;
using Engine.Runtime;
using Engine.Ui;
using Launch.View;
using Player;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// A cold boot of the player's own launcher scene in the window, against a content host that holds the game
/// code half-sent until the test has seen the download: the size question, the loading screen while it
/// downloads, and the sample game's screen. A warm run of the player executable goes straight to the game.
/// </summary>
public sealed class BootWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("boot-window-test-").FullName;
    private readonly HeadlessHost _engine;
    private readonly EngineLog.LogCapture _log;

    public BootWindowTests()
    {
        EngineLog.ConsoleEnabled = false;
        _engine = new HeadlessHost(_dir);
        _log = EngineLog.Capture();
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static T[] Live<T>() where T : Component =>
        Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(true)).Where(v => v != null && !v.gameObject.DestroyPending).ToArray();

    private bool GameLaunched() => _log.Contains("GameLogic: LaunchGame", LogType.Log);

    /// <summary>Runs window frames until the condition holds, failing with the log when it does not in time.</summary>
    private void Until(DesktopHost window, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
                throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. Log:\n" + string.Join("\n", _log.Entries.Select(e => $"[{e.Type}] {e.Text}")));
            window.RunOneFrame();
            Thread.Sleep(1);
        }
    }

    private static Pixels Shot(DesktopHost window, string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        window.SaveScreenshot(Path.Combine(folder, name + ".png"));
        return new Pixels(window.CapturePixels(), window.FrameWidth, window.FrameHeight);
    }

    private static void Frames(DesktopHost window, int count)
    {
        for (var i = 0; i < count; i++) window.RunOneFrame();
    }

    private static bool Orange((int R, int G, int B) p) => p.R > 200 && p.G is > 110 and < 200 && p.B < 90;

    private static bool Lit((int R, int G, int B) p) => p.R + p.G + p.B > 450;

    [WindowFact]
    public void A_cold_boot_asks_the_size_shows_the_download_on_the_loading_screen_and_reaches_the_game_screen()
    {
        using var content = new ContentHost(_dir);
        content.Hold("assets_bundleresource_codes_");
        using var boot = PlayerBoot.Start(new PlayerOptions(_dir, null, null, null) { ContentUrl = content.Url, ContentKey = content.KeyFile });
        using var window = new DesktopHost(new DesktopHostOptions());

        Until(window, () => Live<UILaunchConfirmView>().Length > 0, "the size question");
        Frames(window, 30);
        var question = Shot(window, "boot-size-question");
        var dialog = Live<UILaunchConfirmView>().Single();
        Assert.Contains("The size of the update package is", dialog.transform.Find("RectView/Content")!.gameObject.GetComponent<Text>()!.text);
        // The confirm button in its orange and the question's text inside the dialog body.
        Assert.True(question.Count(640, 440, 1020, 560, Orange) > 3000, "the confirm button");
        Assert.True(question.Count(280, 260, 1000, 420, Lit) > 2000, "the question's text");

        dialog.transform.Find("RectView/Confirm")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        var loading = Live<UILoad>().Single();
        var percent = loading.transform.Find("Bottom/Percent")!.gameObject.GetComponent<Text>()!;
        var tips = loading.transform.Find("Bottom/Tips")!.gameObject.GetComponent<Text>()!;
        Until(window, () => Live<UILaunchConfirmView>().Length == 0 && tips.text.Contains("MB/", StringComparison.Ordinal) && percent.gameObject.activeInHierarchy, "the download's progress");
        Frames(window, 5);
        var downloading = Shot(window, "boot-downloading");
        Assert.StartsWith("Downloading resources, ", tips.text);
        Assert.True(downloading.Count(0, 560, 1280, 720, Lit) > 1500, $"the progress line and the percentage ('{tips.text}', '{percent.text}')");

        content.Release();
        Until(window, GameLaunched, "LaunchGame of the sample game");
        Frames(window, 10);
        var game = Shot(window, "boot-game");
        Assert.Empty(Live<UILoad>());
        // The sample screen: its title in gold and the orange login button.
        Assert.True(game.Count(0, 0, 1280, 720, p => p.R > 220 && p.G > 180 && p.B is > 90 and < 170) > 1500, "the gold title");
        Assert.True(game.Count(0, 0, 1280, 720, Orange) > 8000, "the login button");
    }

    [WindowFact]
    public void The_player_executable_with_a_filled_cache_boots_to_the_game_screen_again_and_again_without_a_warning_or_a_download()
    {
        var data = Path.Combine(_dir, "data");
        FillCache(data);
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "player-warm-game.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // The cache and the embedded server's key and package, as the cache-filling boot left them.
        var kept = Snapshot(data);
        for (var run = 1; run <= 2; run++)
        {
            var (code, stdout, stderr) = PlayerProcess.Run("--data", data, "--screenshot", shot, "--frames", "400");
            Assert.True(code == 0, stderr);
            Assert.Contains("GameLogic: LaunchGame", stdout);
            Assert.DoesNotContain("signature", stdout + stderr, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("[Warning]", stdout + stderr, StringComparison.Ordinal);
            Assert.Equal(kept, Snapshot(data));
            var px = Pixels.FromPng(shot);
            Assert.True(px.Count(0, 0, 1280, 720, Orange) > 8000, $"the login button of the game screen, run {run}");
        }
        var key = Path.Combine(data, EmbeddedContent.FolderName, EmbeddedContent.KeyFileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
    }

    /// <summary>Every file of the download cache and of the embedded server's folder, with its size and write time.</summary>
    private static string[] Snapshot(string data) =>
        new[] { Path.Combine(data, "Packages"), Path.Combine(data, EmbeddedContent.FolderName) }
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Select(f => $"{Path.GetRelativePath(data, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks}")
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>A headless boot of the player's embedded content into the data folder, agreeing to the download.</summary>
    private void FillCache(string data)
    {
        Application.persistentDataPath = data;
        using (var boot = PlayerBoot.Start(new PlayerOptions(data, null, null, null)))
        {
            var end = DateTime.UtcNow.AddSeconds(60);
            while (!GameLaunched() && DateTime.UtcNow < end)
            {
                if (Live<UILaunchConfirmView>().FirstOrDefault() is { } question)
                    question.transform.Find("RectView/Confirm")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
                _engine.Step();
                Thread.Sleep(1);
            }
            Assert.True(GameLaunched(), "the cache-filling boot reached the game");
        }
    }
}
