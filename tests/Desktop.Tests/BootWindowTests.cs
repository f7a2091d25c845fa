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
    private readonly WindowScope _w = new("boot-window-test");

    public BootWindowTests() => Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public void Dispose() => _w.Dispose();

    private bool GameLaunched() => _w.Log.Contains("GameLogic: LaunchGame", LogType.Log);

    internal static bool Orange((int R, int G, int B) p) => p.R > 200 && p.G is > 110 and < 200 && p.B < 90;

    private static bool Lit((int R, int G, int B) p) => p.R + p.G + p.B > 450;

    [WindowFact]
    public void A_cold_boot_asks_the_size_shows_the_download_on_the_loading_screen_and_reaches_the_game_screen()
    {
        using var content = new ContentHost(_w.Dir);
        content.Hold("assets_bundleresource_codes_");
        using var boot = PlayerBoot.Start(new PlayerOptions(_w.Dir, null, null, null) { ContentUrl = content.Url, ContentKey = content.KeyFile });

        _w.Until(() => Live.All<UILaunchConfirmView>().Length > 0, "the size question");
        _w.Frames(30);
        var question = _w.Shot("boot-size-question");
        var dialog = Live.All<UILaunchConfirmView>().Single();
        // The question's text inside the dialog body, the confirm button right below it in its orange.
        var text = Live.At<Text>(dialog.transform, "RectView/Content");
        var textBox = Drawn.Within(text, 280, 260, 1000, 420);
        Drawn.AssertShows(text, "The size of the update package is");
        Drawn.AssertLitInside(question, textBox, Lit, "the question");
        var button = Drawn.Within(Live.At<Image>(dialog.transform, "RectView/Confirm"), 640, 440, 1020, 560);
        Drawn.AssertFill(question, button, Orange, "the confirm button");

        dialog.transform.Find("RectView/Confirm")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        var loading = Live.All<UILoad>().Single();
        var percent = loading.transform.Find("Bottom/Percent")!.gameObject.GetComponent<Text>()!;
        var tips = loading.transform.Find("Bottom/Tips")!.gameObject.GetComponent<Text>()!;
        _w.Until(() => Live.All<UILaunchConfirmView>().Length == 0 && tips.text.Contains("MB/", StringComparison.Ordinal) && percent.gameObject.activeInHierarchy, "the download's progress");
        _w.Frames(5);
        var downloading = _w.Shot("boot-downloading");
        // The progress line and the percentage, drawn in the bottom band.
        Assert.StartsWith("Downloading resources, ", tips.text);
        Drawn.AssertShows(tips, tips.text);
        Drawn.AssertShows(percent, percent.text);
        Assert.EndsWith("%", percent.text);
        foreach (var line in new[] { tips, percent })
        {
            var box = Drawn.Within(line, 0, 520, 1280, 720);
            Drawn.AssertLitInside(downloading, box, Lit, $"'{line.text}'");
        }

        content.Release();
        _w.Until(GameLaunched, "LaunchGame of the sample game");
        _w.Frames(10);
        var game = _w.Shot("boot-game");
        Assert.Empty(Live.All<UILoad>());
        // The sample screen: its title in gold and the orange login button where the warm boot looks for it.
        // The game logic's entry object, by name: its type lives in the downloaded assembly.
        var panel = Scene.RootObjects.Single(r => r.name.StartsWith("GameMain", StringComparison.Ordinal) && !r.DestroyPending).transform.Find("Screen/Panel")!;
        var title = Live.At<Text>(panel, "Title");
        var titleBox = Drawn.Box(title);
        Drawn.AssertShows(title, title.text);
        Drawn.AssertLitInside(game, titleBox, p => p.R > 220 && p.G > 180 && p.B is > 90 and < 170, "the gold title");
        var login = Drawn.Box(Live.At<Image>(panel, "Login"));
        Assert.Equal(LoginButton, login);
        Drawn.AssertFill(game, login, Orange, "the login button");
    }

    /// <summary>The game screen's login button, as its layout places it in a 1280x720 window.</summary>
    internal static readonly Rect LoginButton = new(430, 384, 420, 64);

    [WindowFact]
    public void The_player_executable_with_a_filled_cache_boots_to_the_game_screen_again_and_again_without_a_warning_or_a_download()
    {
        var data = Path.Combine(_w.Dir, "data");
        FillCache(data);
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "player-warm-game.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // The cache and the embedded server's key and package, as the cache-filling boot left them.
        var kept = Snapshot(data);
        for (var run = 1; run <= 2; run++)
        {
            var (code, stdout, stderr) = PlayerProcess.Run("--data", data, "--screenshot", shot, "--until-game", "--frames", "10");
            Assert.True(code == 0, stderr);
            Assert.Contains("GameLogic: LaunchGame", stdout);
            Assert.DoesNotContain("signature", stdout + stderr, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("[Warning]", stdout + stderr, StringComparison.Ordinal);
            Assert.Equal(kept, Snapshot(data));
            Drawn.AssertFill(Pixels.FromPng(shot), LoginButton, Orange, $"the login button of the game screen, run {run}");
        }
        var key = Path.Combine(data, EmbeddedContent.FolderName, EmbeddedContent.KeyFileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
    }

    [WindowTheory]
    [InlineData("prefs.json a dangling link")]
    [InlineData("the debug-config file a dangling link")]
    [InlineData("a file in place of the served folders")]
    [InlineData("a file in place of the served package")]
    [InlineData("the served version file emptied")]
    [InlineData("the served version file changed, its size kept")]
    [InlineData("a served environment's folder gone")]
    public void The_player_executable_with_a_filled_cache_reaches_the_game_over_a_damaged_data_folder_file(string damage)
    {
        var data = Path.Combine(_w.Dir, "data");
        FillCache(data);
        var served = Directory.GetDirectories(Path.Combine(data, EmbeddedContent.FolderName, "served")).Single();
        var target = Path.Combine(_w.Dir, "gone", "file");
        var link = damage switch
        {
            "prefs.json a dangling link" => Path.Combine(data, "prefs.json"),
            "the debug-config file a dangling link" => Path.Combine(data, "GameData", "velmarch_hero_debugconfig.txt"),
            _ => null,
        };
        if (link is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(link)!);
            File.Delete(link);
            File.CreateSymbolicLink(link, target);
        }
        else if (damage == "a file in place of the served folders")
        {
            Directory.Delete(Path.GetDirectoryName(served)!, true);
            File.WriteAllText(Path.GetDirectoryName(served)!, "x");
        }
        else if (damage == "a file in place of the served package")
        {
            Directory.Delete(served, true);
            File.WriteAllText(served, "x");
        }
        else if (damage == "the served version file emptied")
        {
            File.WriteAllText(Path.Combine(served, "VelmarchHero/Environment/dist/Android/1.0.0/DefaultPackage.version"), "");
        }
        else if (damage == "the served version file changed, its size kept")
        {
            var version = Path.Combine(served, "VelmarchHero/Environment/dist/Android/1.0.0/DefaultPackage.version");
            var bytes = File.ReadAllBytes(version);
            bytes[0] = (byte)(bytes[0] == (byte)'a' ? 'b' : 'a');
            File.WriteAllBytes(version, bytes);
        }
        else
        {
            Directory.Delete(Path.Combine(served, "VelmarchHero/Environment/dist"), true);
        }

        var shot = Path.Combine(_w.Dir, "game.png");
        var (code, stdout, stderr) = PlayerProcess.Run("--data", data, "--screenshot", shot, "--until-game", "--frames", "3");
        Assert.True(code == 0, $"{damage}: exit code {code}\n{stdout}{stderr}");
        Assert.Contains("GameLogic: LaunchGame", stdout);
        // The link is kept: set aside where the store reads its file, left in place where the tester's file is.
        if (damage == "prefs.json a dangling link")
            Assert.Equal(target, new FileInfo(Assert.Single(Directory.GetFiles(data, "prefs.json.damaged-*"))).LinkTarget);
        else if (link is not null)
            Assert.Equal(target, new FileInfo(link).LinkTarget);
        else
            Assert.Contains("built again", stdout + stderr, StringComparison.Ordinal);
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
                if (Live.All<UILaunchConfirmView>().FirstOrDefault() is { } question)
                    question.transform.Find("RectView/Confirm")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
                _w.Frames(1);
            }
            Assert.True(GameLaunched(), "the cache-filling boot reached the game");
        }
    }
}
