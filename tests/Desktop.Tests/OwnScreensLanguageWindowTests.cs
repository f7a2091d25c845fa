using Engine.Native;
using Engine.Runtime;
using Engine.Ui;
using Framework;
using Framework.Localization;
using GameLogic;
using Launch.View;
using Player;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// Our own screens (the loading screen's fixed texts, the desktop support panel, the sample game's footer) in
/// the player's language after a real boot, and again after the language changes while they are open.
/// </summary>
public sealed class OwnScreensLanguageWindowTests : IDisposable
{
    private readonly WindowScope _w = new("own-screens-language-test");

    public OwnScreensLanguageWindowTests() => Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public void Dispose() => _w.Dispose();

    /// <summary>What our screens show in a language: loading screen, support panel (before anyone logged in), game title.</summary>
    private sealed record Screens(string Support, string Client, string Health, string[] Panel, string Close, string Title);

    private static Screens In(Language language) => language switch
    {
        Language.Russian => new Screens("Поддержка", "Клиент " + Application.version, "Играйте в меру и делайте перерывы.",
            new[] { "Служба поддержки", "Раздел: E001 (Частые вопросы)", "Пользователь: вход не выполнен", "Сервер: не выбран", "Непрочитанных сообщений: 0", "Язык: ru" },
            "Закрыть", "Герой Вельмарша"),
        Language.Chinese => new Screens("客服", "客户端 " + Application.version, "适度游戏益脑，沉迷游戏伤身。",
            new[] { "客服中心", "入口：E001（常见问题）", "用户：未登录", "服务器：未选择", "未读消息：0", "语言：zh_CN" },
            "关闭", "维尔马奇英雄"),
        _ => new Screens("Support", "Client " + Application.version, "Play in moderation and take regular breaks.",
            new[] { "Customer support", "Entrance: E001 (FAQ)", "User: not logged in", "Server: none", "Unread messages: 0", "Language: en" },
            "Close", "Velmarch Hero"),
    };

    private static void Click(Transform root, string path) => Live.At<Button>(root, path).onClick.Invoke();

    private static void AssertLoadingScreen(Transform loading, Screens expected)
    {
        Assert.Equal(expected.Support, Drawn.Text(Live.At<Text>(loading, "Support/Label")));
        Assert.Equal(expected.Client, Drawn.Text(Live.At<Text>(loading, "Bottom/Plate")));
        Assert.Equal(expected.Health, Drawn.Text(Live.At<Text>(loading, "Bottom/Health")));
    }

    private static void AssertPanel(SupportPanel panel, Screens expected)
    {
        Assert.Equal(expected.Panel, panel.Texts);
        Assert.Equal(expected.Close, Drawn.Text(Live.At<Text>(panel.transform, "Body/Close/Label")));
        foreach (var line in panel.GetComponentsInChildren<Text>(true).Where(t => t.text.Length > 0))
            Assert.Equal(line.text, Drawn.Text(line));
    }

    [WindowTheory]
    [InlineData(Language.Russian, Language.Chinese)]
    [InlineData(Language.Chinese, Language.Russian)]
    [InlineData(Language.English, Language.Russian)]
    public void The_loading_screen_the_support_panel_and_the_game_show_the_players_language_and_follow_a_change(Language start, Language next)
    {
        PlayerPrefs.SetInt(Constant.Setting.Language, (int)start);
        PlayerPrefs.Save();
        using var content = new ContentHost(_w.Dir);
        using var boot = PlayerBoot.Start(new PlayerOptions(_w.Dir, null, null, null) { ContentUrl = content.Url, ContentKey = content.KeyFile });
        _w.Until(() => Live.All<UILaunchConfirmView>().Length > 0, "the size question over the loading screen");
        _w.Frames(3);
        Assert.Equal(start, LangManager.Instance.CurLangType);
        var loading = Live.All<UILoad>().Single().transform;
        AssertLoadingScreen(loading, In(start));

        Click(loading, "Support");
        _w.Until(() => SupportPanel.Current is not null, "the support panel");
        _w.Frames(3);
        _w.Shot("own-screens-panel-" + start);
        var panel = SupportPanel.Current!;
        AssertPanel(panel, In(start));

        // The language changes while both are on screen: each text follows, the service's code too.
        LangManager.Instance.SetLangType(next);
        _w.Frames(3);
        AssertPanel(panel, In(next));
        AssertLoadingScreen(loading, In(next));
        panel.CloseButton.onClick.Invoke();
        _w.Frames(2);

        _w.Until(() =>
        {
            if (Live.All<UILaunchConfirmView>().FirstOrDefault() is { } question) Click(question.transform, "RectView/Confirm");
            return _w.Log.Contains("GameLogic: LaunchGame", LogType.Log);
        }, "LaunchGame of the sample game");
        _w.Frames(3);
        var screen = Scene.RootObjects.Single(r => r.name.StartsWith("GameMain", StringComparison.Ordinal) && !r.DestroyPending).transform.Find("Screen")!;
        var footer = Drawn.Text(Live.At<Text>(screen, "Version"));
        Assert.StartsWith(In(next).Title + " " + Application.version + " · ", footer);
        LangManager.Instance.SetLangType(start);
        _w.Frames(3);
        Assert.StartsWith(In(start).Title + " " + Application.version + " · ", Drawn.Text(Live.At<Text>(screen, "Version")));
    }
}
