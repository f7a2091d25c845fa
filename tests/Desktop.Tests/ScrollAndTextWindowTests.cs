using Engine.Runtime;
using Engine.Ui;
using Framework.Sdk;
using Launch;
using Launch.View;

namespace Desktop.Tests;

/// <summary>Scrolling lists, text that fits its box and Chinese line breaking, as the window draws them.</summary>
public sealed class ScrollAndTextWindowTests : IDisposable
{
    private readonly WindowScope _w = new("scroll-text-window-test", new Microsoft.Xna.Framework.Color(0, 0, 0));
    private readonly GameObject _root;

    public ScrollAndTextWindowTests()
    {
        _root = new GameObject("UIRoot");
        _root.AddComponent<Canvas>();
        global::Launch.Launch.UiRoot = _root;
    }

    public void Dispose() => _w.Dispose();

    private static bool Lit((int R, int G, int B) p) => p.R + p.G + p.B > 450;

    private static Rect ScreenRect(Transform t) => RectLayout.GetScreenRect(t) ?? throw new Xunit.Sdk.XunitException($"'{t.name}' is not on screen");

    /// <summary>What the pointer would press at the centre of a rect's visible part, as last drawn.</summary>
    private static GameObject? PressedAt(Vector2 at) => UiRuntime.HandlerFor(UiRuntime.Raycast(at)?.gameObject);

    private static IEnumerable<DrawCommand> TextOf(Text label) => UiRuntime.DrawList.For(label).Where(c => c.Kind == DrawKind.Text);

    [WindowFact]
    public void The_picker_with_thirty_servers_scrolls_to_the_last_one_inside_its_dialog_and_confirm_stays_clickable()
    {
        const string longName = "Asia Pacific load test cluster 29 (second hall, rack seven, the one with the new storage nodes and the old switches that nobody has replaced since the move, ask operations first)";
        var tooLong = string.Concat(Enumerable.Repeat("Overflowing name ", 30)) + "END";
        var servers = Enumerable.Range(0, 30).Select(i => new ServerInfo { Env = "dev", Tag = i switch { 29 => longName, 28 => tooLong, _ => $"Server {i:00}" }, Address = $"10.0.0.{i}:7001" }).ToList();
        ServerSetting.LoginData.ServerList = servers;
        var confirmed = 0;
        var picker = UIServerSelectionDebug.OpenServerSelection(() => confirmed++);
        var scroll = Live.At<ScrollRect>(picker.transform, "Panel/Scroll");
        var rows = picker.transform.Find("Panel/Scroll/Servers")!;
        var top = _w.Capture(3);
        _w.Shot("picker-30-top");

        var view = ScreenRect(scroll.transform);
        var confirm = ScreenRect(picker.transform.Find("Panel/Confirm")!);
        Assert.True(view.yMax <= confirm.y, $"the list ({view}) runs under Confirm ({confirm})");
        // At the top, rows below the view are not drawn: between the view and Confirm lies only the dialog body.
        Assert.Equal(0, top.Count((int)view.x, (int)view.yMax + 2, (int)view.xMax, (int)confirm.y - 2, Lit));

        scroll.verticalNormalizedPosition = 0;
        var end = _w.Capture(2);
        _w.Shot("picker-30-end");
        var last = rows.GetChild(29);
        var lastRect = ScreenRect(last);
        Assert.InRange(lastRect.yMax, view.y, view.yMax + 0.5f);
        // The last row is drawn (its label's pixels) and takes the press; the first, scrolled away, is not and does not.
        var label = last.gameObject.GetComponentInChildren<Text>()!;
        Assert.True(end.Count((int)lastRect.x, (int)lastRect.y, (int)lastRect.xMax, (int)lastRect.yMax, Lit) > 150, "the last row's label");
        Assert.Same(last.gameObject, PressedAt(lastRect.center));
        var first = ScreenRect(rows.GetChild(0));
        Assert.True(first.yMax < view.y);
        Assert.NotSame(rows.GetChild(0).gameObject, PressedAt(new Vector2(first.center.x, view.y - 4)));
        Assert.Equal(0, end.Count((int)view.x, (int)view.yMax + 2, (int)view.xMax, (int)confirm.y - 2, Lit));

        // A long name shrinks until it fits whole; one too long even at the smallest size ends in an ellipsis: neither is cut silently.
        var runs = TextOf(label).ToList();
        Assert.True(runs.Max(c => c.FontSize) < 22, $"size {runs.Max(c => c.FontSize)}");
        Assert.Equal(longName.Replace(" ", ""), string.Concat(runs.Select(c => c.Text)).Replace(" ", ""));
        Assert.All(runs, c => Assert.True(c.Rect.xMax <= lastRect.xMax + 0.5f, $"'{c.Text}' ends at {c.Rect.xMax}, past the row at {lastRect.xMax}"));
        var cut = TextOf(rows.GetChild(28).gameObject.GetComponentInChildren<Text>()!).ToList();
        Assert.EndsWith("\u2026", cut.Last().Text);
        Assert.DoesNotContain(cut, c => c.Text!.Contains("END"));

        // Confirm is on top where it is drawn, and takes the last row as chosen.
        Assert.Same(picker.transform.Find("Panel/Confirm")!.gameObject, PressedAt(confirm.center));
        last.gameObject.GetComponent<Toggle>()!.isOn = true;
        Live.At<Button>(picker.transform, "Panel/Confirm").onClick.Invoke();
        Assert.Equal(1, confirmed);
        Assert.Equal("10.0.0.29:7001", ServerSetting.LoginData.CurrentServerInfo?.Address);
    }

    [WindowFact]
    public void A_dropdown_list_longer_than_the_screen_scrolls_inside_its_frame()
    {
        var go = new GameObject("Dropdown");
        go.transform.SetParent(_root.transform, false);
        RectLayout.Place(go.transform, 440, 300, 400, 48);
        go.AddComponent<Image>().color = new Color(0.2f, 0.24f, 0.33f);
        var caption = new GameObject("Caption");
        caption.transform.SetParent(go.transform, false);
        RectLayout.Stretch(caption.transform);
        var captionText = caption.AddComponent<Text>();
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.captionText = captionText;
        dropdown.AddOptions(Enumerable.Range(0, 40).Select(i => $"Option {i:00}").ToList());
        dropdown.Show();
        var list = _root.transform.Find("Dropdown Popup/List")!;
        var frame = ScreenRect(list);
        _w.Capture(2);
        _w.Shot("dropdown-top");
        Assert.InRange(frame.y, 0, 720);
        Assert.InRange(frame.yMax, 0, 720);

        var scroll = list.gameObject.GetComponent<ScrollRect>()!;
        scroll.verticalNormalizedPosition = 0;
        var px = _w.Capture(2);
        _w.Shot("dropdown-scrolled");
        var items = dropdown.PopupItems;
        Assert.Equal(40, items.Count);
        var lastRect = ScreenRect(items[39].transform);
        Assert.InRange(lastRect.yMax, frame.y, frame.yMax);
        Assert.Same(items[39].gameObject, PressedAt(lastRect.center));
        Assert.True(px.Count((int)lastRect.x, (int)lastRect.y, (int)lastRect.xMax, (int)lastRect.yMax, Lit) > 100, "the last option's label");
        // Options scrolled above the frame are drawn nowhere outside it: above the dropdown lies nothing.
        Assert.Empty(UiRuntime.DrawList.For(items[0].GetComponent<Image>()!));
        Assert.Equal(0, px.Count((int)frame.x, 0, (int)frame.xMax, (int)ScreenRect(go.transform).y - 1, Lit));

        items[39].onClick.Invoke();
        Assert.Equal(39, dropdown.value);
        Assert.Equal("Option 39", captionText.text);
    }

    [WindowFact]
    public void The_version_failure_dialog_with_a_300_character_error_keeps_its_last_words_in_view()
    {
        var error = string.Join(" ", Enumerable.Range(0, 40).Select(i => "segment" + i)).Substring(0, 300);
        Assert.Equal(300, error.Length);
        var dialog = UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData("", LoadText.UpdateVersionFail(error), () => { }, () => { }));
        var px = _w.Capture(40);
        _w.Shot("version-failure-300");

        var content = Live.At<Text>(dialog.transform, "RectView/Content");
        var box = ScreenRect(content.transform);
        var runs = TextOf(content).ToList();
        Assert.EndsWith("Retry?", runs.Last().Text);
        Assert.DoesNotContain(runs, r => r.Text!.Contains('\u2026'));
        Assert.True(runs.Max(c => c.FontSize) < content.fontSize, "the text shrank to fit");
        Assert.All(runs, c => Assert.True(c.Rect.y >= box.y - 0.5f && c.Rect.yMax <= box.yMax + 0.5f, $"'{c.Text}' at {c.Rect} outside {box}"));
        // The last line is drawn inside the box, above the buttons.
        var lastLine = runs.Last().Rect;
        Assert.True(px.Count((int)lastLine.x, (int)lastLine.y, (int)lastLine.xMax, (int)lastLine.yMax, Lit) > 60, "the last line's pixels");
    }

    [WindowFact]
    public void A_chinese_paragraph_never_starts_a_line_with_closing_punctuation()
    {
        var go = new GameObject("Paragraph");
        go.transform.SetParent(_root.transform, false);
        // Thirteen characters fit a line, so the first full-width comma, the fourteenth, would start the second.
        var advance = FontLibrary.Advance(FontLibrary.DefaultName, FontLibrary.FontIndexFor(FontLibrary.DefaultName, '新'), '新', 28);
        RectLayout.Place(go.transform, 340, 160, 13 * advance + advance / 2, 400);
        var label = go.AddComponent<Text>();
        label.fontSize = 28;
        label.text = "检测到新的游戏内容需要更新，更新包大小为十二点六兆字节。取消更新将无法进入游戏，是否开始更新？"
            + "请在网络良好的环境下下载，下载过程中请勿关闭游戏、切换网络或锁屏。如遇问题（例如下载中断），请重试。";
        var px = _w.Capture(2);
        _w.Shot("chinese-paragraph");

        var lines = TextOf(label).GroupBy(c => c.Rect.y).OrderBy(g => g.Key).Select(g => string.Concat(g.OrderBy(c => c.Rect.x).Select(c => c.Text))).ToList();
        Assert.True(lines.Count >= 6, string.Join(" | ", lines));
        Assert.StartsWith("新，", lines[1]);
        Assert.Equal(label.text, string.Concat(lines));
        Assert.All(lines, l => Assert.DoesNotContain(l[0], "，。、！？：；）」』,.!?:;)"));
        Assert.All(lines, l => Assert.DoesNotContain(l[^1], "（「『(["));
        Assert.True(px.Count(340, 160, 700, 560, Lit) > 3000, "the paragraph is drawn");
    }

    [WindowFact]
    public void A_bold_chinese_label_is_drawn_heavier_than_a_regular_one()
    {
        Text Label(string name, float y, FontStyle style)
        {
            var go = new GameObject(name);
            go.transform.SetParent(_root.transform, false);
            RectLayout.Place(go.transform, 340, y, 600, 60);
            var label = go.AddComponent<Text>();
            label.fontSize = 32;
            label.fontStyle = style;
            label.text = "确定取消开始更新";
            return label;
        }
        Label("Regular", 200, FontStyle.Normal);
        Label("Bold", 400, FontStyle.Bold);
        var px = _w.Capture(2);
        _w.Shot("chinese-bold");

        var regular = px.Count(340, 200, 940, 260, Lit);
        var bold = px.Count(340, 400, 940, 460, Lit);
        Assert.True(regular > 1000, $"{regular} pixels of the regular label");
        Assert.True(bold > regular * 1.15, $"bold {bold} against regular {regular}");
    }
}
