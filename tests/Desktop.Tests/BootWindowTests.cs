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

    private static T[] Live<T>() where T : Component =>
        Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(true)).Where(v => v != null && !v.gameObject.DestroyPending).ToArray();

    private bool GameLaunched() => _w.Log.Contains("GameLogic: LaunchGame", LogType.Log);

    private static bool Orange((int R, int G, int B) p) => p.R > 200 && p.G is > 110 and < 200 && p.B < 90;

    private static bool Lit((int R, int G, int B) p) => p.R + p.G + p.B > 450;

    [WindowFact]
    public void A_cold_boot_asks_the_size_shows_the_download_on_the_loading_screen_and_reaches_the_game_screen()
    {
        using var content = new ContentHost(_w.Dir);
        content.Hold("assets_bundleresource_codes_");
        using var boot = PlayerBoot.Start(new PlayerOptions(_w.Dir, null, null, null) { ContentUrl = content.Url, ContentKey = content.KeyFile });

        _w.Until(() => Live<UILaunchConfirmView>().Length > 0, "the size question");
        _w.Frames(30);
        var question = _w.Shot("boot-size-question");
        var dialog = Live<UILaunchConfirmView>().Single();
        Assert.Contains("The size of the update package is", dialog.transform.Find("RectView/Content")!.gameObject.GetComponent<Text>()!.text);
        // The confirm button in its orange and the question's text inside the dialog body.
        Assert.True(question.Count(640, 440, 1020, 560, Orange) > 3000, "the confirm button");
        Assert.True(question.Count(280, 260, 1000, 420, Lit) > 2000, "the question's text");

        dialog.transform.Find("RectView/Confirm")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        var loading = Live<UILoad>().Single();
        var percent = loading.transform.Find("Bottom/Percent")!.gameObject.GetComponent<Text>()!;
        var tips = loading.transform.Find("Bottom/Tips")!.gameObject.GetComponent<Text>()!;
        _w.Until(() => Live<UILaunchConfirmView>().Length == 0 && tips.text.Contains("MB/", StringComparison.Ordinal) && percent.gameObject.activeInHierarchy, "the download's progress");
        _w.Frames(5);
        var downloading = _w.Shot("boot-downloading");
        Assert.StartsWith("Downloading resources, ", tips.text);
        Assert.True(downloading.Count(0, 560, 1280, 720, Lit) > 1500, $"the progress line and the percentage ('{tips.text}', '{percent.text}')");

        content.Release();
        _w.Until(GameLaunched, "LaunchGame of the sample game");
        _w.Frames(10);
        var game = _w.Shot("boot-game");
        Assert.Empty(Live<UILoad>());
        // The sample screen: its title in gold and the orange login button.
        Assert.True(game.Count(0, 0, 1280, 720, p => p.R > 220 && p.G > 180 && p.B is > 90 and < 170) > 1500, "the gold title");
        Assert.True(game.Count(0, 0, 1280, 720, Orange) > 8000, "the login button");
    }

    [WindowFact]
    public void The_player_executable_with_a_filled_cache_boots_to_the_game_screen()
    {
        var data = Path.Combine(_w.Dir, "data");
        FillCache(data);
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "player-warm-game.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        var (code, stdout, stderr) = PlayerProcess.Run("--data", data, "--screenshot", shot, "--until-game", "--frames", "10");
        Assert.True(code == 0, stderr);
        Assert.Contains("GameLogic: LaunchGame", stdout);
        var px = Pixels.FromPng(shot);
        Assert.True(px.Count(0, 0, 1280, 720, Orange) > 8000, "the login button of the game screen");
    }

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
                _w.Frames(1);
            }
            Assert.True(GameLaunched(), "the cache-filling boot reached the game");
        }
    }
}
