using Engine.Native;
using Engine.Runtime;
using Engine.Ui;
using Framework.Localization;
using GameLogic;
using Launch;
using Launch.View;
using Player;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// The sample game in the window after a real boot: a login shows the session the host answered, a failed
/// one shows in the failure colour, the footer names the shown language, and the Support buttons of the
/// loading screen and of the game open the desktop support panel with what the service received.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly WindowScope _w = new("game-window-test");

    public GameWindowTests() => Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public void Dispose() => _w.Dispose();

    private static void Click(Transform root, string path) => Live.At<Button>(root, path).onClick.Invoke();

    /// <summary>Pixels inside a drawn box that the predicate holds for.</summary>
    private static int CountIn(Pixels px, Rect box, Func<(int R, int G, int B), bool> which) =>
        px.Count((int)box.x, (int)box.y, (int)box.xMax, (int)box.yMax, which);

    /// <summary>Boots against a content host, agreeing to the size question, up to the game's screen; answers its panel.</summary>
    private Transform BootToGame(ContentHost content)
    {
        _w.Until(() =>
        {
            if (Live.All<UILaunchConfirmView>().FirstOrDefault() is { } question)
                Click(question.transform, "RectView/Confirm");
            return _w.Log.Contains("GameLogic: LaunchGame", LogType.Log);
        }, "LaunchGame of the sample game");
        _w.Frames(5);
        return Scene.RootObjects.Single(r => r.name.StartsWith("GameMain", StringComparison.Ordinal) && !r.DestroyPending).transform.Find("Screen")!;
    }

    private SupportPanel OpenedPanel()
    {
        _w.Until(() => SupportPanel.Current is not null, "the support panel");
        _w.Frames(3);
        return SupportPanel.Current!;
    }

    private void CloseAndCheckGone(SupportPanel panel)
    {
        panel.CloseButton.onClick.Invoke();
        _w.Frames(2);
        Assert.Null(SupportPanel.Current);
        Assert.DoesNotContain(Scene.RootObjects, r => r.name == SupportPanel.ObjectName && !r.DestroyPending);
    }

    [WindowFact]
    public void A_login_shows_its_session_a_failed_one_its_colour_and_support_shows_the_user_and_unread_count()
    {
        using var content = new ContentHost(_w.Dir);
        using var boot = PlayerBoot.Start(new PlayerOptions(_w.Dir, null, null, null) { ContentUrl = content.Url, ContentKey = content.KeyFile });
        var screen = BootToGame(content);
        var result = Live.At<Text>(screen, "Panel/LoginResult");

        Click(screen, "Panel/Login");
        _w.Until(() => result.text.StartsWith("Logged in: desktop-session-", StringComparison.Ordinal), "the login's result");
        _w.Frames(3);
        var ok = _w.Shot("game-login-session");
        var session = ServerSetting.LoginData.LoginSession;
        Assert.StartsWith("desktop-session-", session);
        Assert.Equal("Logged in: " + session, Drawn.Text(result));
        var okBox = Drawn.Within(result, 0, 0, 1280, 720);
        Assert.True(CountIn(ok, okBox, p => p.G > 170 && p.G > p.R + 40 && p.G > p.B + 30) > 100, "the result in the success colour (green)");

        JavaNative.NativeHost.Script("doLogin", HostAnswer.Failure);
        Click(screen, "Panel/Login");
        _w.Until(() => result.text.StartsWith("Login failed: ", StringComparison.Ordinal), "the failed login's result");
        _w.Frames(3);
        var failed = _w.Shot("game-login-failed");
        var failedBox = Drawn.Box(result);
        Assert.True(CountIn(failed, failedBox, p => p.R > 200 && p.R > p.G + 60 && p.R > p.B + 60) > 100, "the failure in red");
        Assert.Equal(0, CountIn(failed, failedBox, p => p.G > 170 && p.G > p.R + 40 && p.G > p.B + 30));
        JavaNative.NativeHost.ClearScripts();

        // The support service hears of three unread messages; the game's Support button shows them with the user the login gave it.
        Assert.True(SupportService.RaiseEvent(SupportEventType.MessageArrival, "{\"msgCount\":3}").Wait(TimeSpan.FromSeconds(30)), "message event delivered");
        Click(screen, "Panel/Support");
        var panel = OpenedPanel();
        var shot = _w.Shot("game-support-panel");
        var user = SupportService.UserId;
        Assert.False(string.IsNullOrEmpty(user));
        Assert.Equal(new[] { "Customer support", "Entrance: E001 (FAQ)", "User: " + user, "Server: none", "Unread messages: 3", "Language: en" }, panel.Texts);
        foreach (var line in panel.GetComponentsInChildren<Text>(true))
            Assert.Equal(line.text, Drawn.Text(line));
        Assert.True(_w.Log.Contains("Support: Entrance: E001 (FAQ); User: " + user + "; Server: none; Unread messages: 3; Language: en", LogType.Log));
        // The panel lies over the game: its body in the middle of the screen, the dimmed game around it.
        var body = Drawn.Within(Live.At<Image>(panel.transform, "Body"), 280, 180, 1000, 540);
        var close = Drawn.Box(Live.At<Image>(panel.transform, "Body/Close"));
        var beside = shot.At((int)close.x + 8, (int)close.center.y);
        Assert.True(Pixels.Near(beside, 237, 163, 51, 40), $"the Close button's fill is {beside}, drawn at {close}");
        Assert.True(body.width > 600);
        CloseAndCheckGone(panel);
    }

    [WindowFact]
    public void The_loading_screens_support_button_shows_the_panel_before_anyone_logged_in_and_a_greek_footer_names_greek()
    {
        using var content = new ContentHost(_w.Dir);
        using var boot = PlayerBoot.Start(new PlayerOptions(_w.Dir, null, null, null) { ContentUrl = content.Url, ContentKey = content.KeyFile });
        _w.Until(() => Live.All<UILaunchConfirmView>().Length > 0, "the size question over the loading screen");
        Click(Live.All<UILoad>().Single().transform, "Support");
        var panel = OpenedPanel();
        _w.Shot("loading-support-panel");
        Assert.Equal(new[] { "Customer support", "Entrance: E001 (FAQ)", "User: not logged in", "Server: none", "Unread messages: 0", "Language: en" }, panel.Texts);
        Assert.Equal("User: not logged in", Drawn.Text(panel.GetComponentsInChildren<Text>(true).Single(t => t.text.StartsWith("User:", StringComparison.Ordinal))));
        CloseAndCheckGone(panel);

        var screen = BootToGame(content);
        LangManager.Instance.SetLangType(Language.Greek);
        _w.Frames(3);
        _w.Shot("game-greek");
        var footer = Live.At<Text>(screen, "Version");
        Assert.EndsWith(" · el", Drawn.Text(footer));
        Assert.Equal("Γλώσσα: Ελληνικά", Drawn.Text(Live.At<Text>(screen, "Panel/Language/Label")));
    }
}
