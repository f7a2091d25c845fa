/*
 * Checks text measuring, wrapping, colour markup and drawing in two stages. The first group calls
 * TextLayouter.Layout directly with settings built by the Settings helper and inspects the
 * returned runs, lines and sizes, with no frame stepped. The second group builds labels on the
 * fixture's canvas, steps the host so that the draw list is filled, and reads back the commands of
 * each label. Expected numbers rest on the default font at size 20 having a line height of 20, and
 * on a fallback CJK character being 15 wide.
 */
using Engine.Runtime;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class TextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own engine and
    /// canvas, and Dispose releases them afterwards.
    /// </summary>
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The defaults describe an unbounded rect, so a test names just the limit it is about. With
    /// infinite width and height, neither wrapping nor truncation has anything to act on.
    /// </summary>
    private static TextSettings Settings(float width = float.PositiveInfinity, float height = float.PositiveInfinity, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, bool truncate = true) =>
        new(FontLibrary.DefaultName, 20, 1f, true, wrap, truncate, align, width, height);

    /// <summary>
    /// Measures the text as one unwrapped line at size 20, which gives other tests a reference
    /// width without hard-coding font metrics.
    /// </summary>
    private static float Width(string s) => TextLayouter.Layout(s, Settings(wrap: false)).Width;

    [Fact]
    public void Bundled_fonts_are_found_and_give_real_metrics()
    {
        Assert.NotNull(Font.Find("DejaVuSans"));
        Assert.Contains("DroidSansFallbackFull", FontLibrary.Fallbacks);
        // A name that contains a path is not resolved to the font file; the lookup yields null.
        Assert.Null(Font.Find("../DejaVuSans"));
        // Proportional: an "i" is narrower than a "W"; every CJK character of the fallback font is as wide as the next.
        Assert.True(Width("i") < Width("W"));
        Assert.Equal(15, Width("中"));
        Assert.Equal(30, Width("中文"));
        Assert.Equal(20, FontLibrary.LineHeight(FontLibrary.DefaultName, 20));
    }

    /// <summary>
    /// Each row holds the source, the text that should remain, and one colour per run, where null
    /// means that markup set no colour. Closing tags return to the enclosing colour: after the
    /// inner red ends, "d" is #00FF0080 again. Unknown, stray or malformed tags stay visible as
    /// text, while an unclosed colour runs to the end.
    /// </summary>
    public static TheoryData<string, string, string?[]> Markup => new()
    {
        { "<color=#ff0000>Error</color> done", "Error done", ["#FF0000", null] },
        { "a<color=#00ff0080>b<color=red>c</color>d</color>e", "abcde", [null, "#00FF0080", "#FF0000", "#00FF0080", null] },
        { "<b>bold</b> <i>x</i>", "bold x", [null] },
        { "1 < 2 <unknown>", "1 < 2 <unknown>", [null] },
        { "</color>stray", "</color>stray", [null] },
        { "<color=#zzzzzz>bad</color>", "<color=#zzzzzz>bad</color>", [null] },
        { "<color=#888888>open", "open", ["#888888"] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Colour_markup_becomes_run_colours_not_text(string source, string shown, string?[] colours)
    {
        var layout = TextLayouter.Layout(source, Settings(wrap: false));
        // Joins the runs and collapses a double space, so the comparison does not depend on how
        // spaces are divided between neighbouring runs.
        Assert.Equal(shown, string.Concat(layout.Runs.Select(r => r.Text)).Replace("  ", " "));
        Assert.Equal(shown, TextLayouter.StripMarkup(source));
        // A null entry stays null, but a colour that cannot be parsed throws, so a typing error in
        // the table cannot pass as "no colour".
        var expected = colours.Select(c => c is null ? (Color?)null : Color.TryParseHtml(c, out var v) ? v : throw new InvalidOperationException()).ToArray();
        Assert.Equal(expected, layout.Runs.Select(r => r.Color).ToArray());
    }

    [Fact]
    public void Markup_is_text_when_rich_text_is_off()
    {
        var s = Settings() with { RichText = false };
        var layout = TextLayouter.Layout("<color=#ff0000>x</color>", s);
        Assert.Equal("<color=#ff0000>x</color>", layout.Runs.Single().Text);
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_keeps_every_line_inside()
    {
        const string text = "The quick brown fox jumps over the lazy dog and keeps on running";
        var layout = TextLayouter.Layout(text, Settings(width: 150));
        Assert.True(layout.Lines >= 3);
        // The extra 0.01 absorbs floating-point rounding in the summed widths.
        Assert.All(layout.Runs, r => Assert.True(r.X + r.Width <= 150.01f, $"'{r.Text}' ends at {r.X + r.Width}"));
        Assert.All(layout.Runs, r => Assert.False(r.Text.StartsWith(' ') || r.Text.EndsWith(' '), $"'{r.Text}'"));
        // Spaces are removed from both sides because the one at a line break is dropped; every
        // other character must survive in order.
        Assert.Equal(text.Replace(" ", ""), string.Concat(layout.Runs.Select(r => r.Text)).Replace(" ", ""));
        // Runs of one line share a Y, so the number of distinct Y values must equal the line
        // count.
        Assert.Equal(layout.Lines, layout.Runs.Select(r => r.Y).Distinct().Count());
    }

    [Fact]
    public void Wrapping_breaks_cjk_between_characters_and_long_words_between_letters()
    {
        var cjk = TextLayouter.Layout("正在检查资源版本请稍候", Settings(width: 80));
        Assert.Equal(3, cjk.Lines); // 11 characters of 15 pixels, five to a line
        Assert.Equal("正在检查资", cjk.Runs[0].Text);
        // A word wider than the rect has no space to break at, so it must be split between letters
        // to stay within 80.
        var word = TextLayouter.Layout("Supercalifragilisticexpialidocious", Settings(width: 80));
        Assert.True(word.Lines > 1);
        Assert.All(word.Runs, r => Assert.True(r.Width <= 80.01f));
    }

    [Fact]
    public void Line_breaks_truncation_and_overflow()
    {
        var three = "one\ntwo\r\nthree";
        Assert.Equal(3, TextLayouter.Layout(three, Settings()).Lines);
        // Lines are 20 high, so two need 40 and fit into 45, while the third would need 60 and is
        // dropped.
        Assert.Equal(2, TextLayouter.Layout(three, Settings(height: 45)).Lines);
        // With truncation off the height limit is ignored and the third line is kept.
        Assert.Equal(3, TextLayouter.Layout(three, Settings(height: 45, truncate: false)).Lines);
        // A rect too short for one line still shows the first line.
        Assert.Equal(1, TextLayouter.Layout(three, Settings(height: 5)).Lines);
        Assert.Equal(0, TextLayouter.Layout("", Settings()).Lines);
        var overflow = TextLayouter.Layout("a long line that does not wrap at all", Settings(width: 50, wrap: false));
        Assert.Equal(1, overflow.Lines);
        // The reported width is that of the whole line, not cut to the rect's 50.
        Assert.True(overflow.Width > 50);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    public void Alignment_places_lines_in_the_rect(TextAnchor align, float fx, float fy)
    {
        var layout = TextLayouter.Layout("Hi", Settings(width: 200, height: 100, align: align));
        var run = layout.Runs.Single();
        Assert.Equal((200 - run.Width) * fx, run.X, 3);
        Assert.Equal((100 - layout.LineHeight) * fy, run.Y, 3);
    }

    [Fact]
    public void Preferred_sizes_follow_text_font_size_and_width()
    {
        var label = _ui.Make<Text>("Label", 0, 0, 1000, 40);
        label.fontSize = 20;
        label.text = "Downloading resources";
        Assert.Equal(Width("Downloading resources"), label.preferredWidth);
        Assert.Equal(20, label.preferredHeight);

        label.fontSize = 40;
        Assert.InRange(label.preferredWidth, 1.97f * Width("Downloading resources"), 2.03f * Width("Downloading resources"));
        // At 70% of the needed width the two words no longer fit side by side, so the height
        // becomes two lines of 40.
        label.transform.sizeDelta = new Vector2(label.preferredWidth * 0.7f, 40);
        Assert.Equal(80, label.preferredHeight);
        label.text = "A\nB\nC";
        Assert.Equal(120, label.preferredHeight);
        label.text = "<color=#ffffff>A</color>";
        // Tags do not count towards the width: at size 40 the label measures about twice a lone
        // "A" at size 20.
        Assert.InRange(label.preferredWidth, 1.9f * Width("A"), 2.1f * Width("A"));
    }

    /// <summary>
    /// At this screen size the canvas scale is 2, so font size 20 is drawn at 40. The rect from
    /// (100, 50) with size 400 by 60 covers x 200 to 1000 and y 100 to 220 on screen.
    /// </summary>
    [Fact]
    public void Label_draws_one_run_per_colour_inside_its_rect_at_canvas_scale()
    {
        Screen.SetSize(2560, 1440);
        var label = _ui.Make<Text>("Tip", 100, 50, 400, 60);
        label.fontSize = 20;
        label.color = new Color(1, 1, 1, 0.5f);
        label.text = "Size <color=#ffcc00>12 MB</color>";
        label.alignment = TextAnchor.MiddleCenter;
        _ui.Host.Step();
        var runs = _ui.DrawList.For(label).ToArray();
        Assert.Equal(2, runs.Length);
        Assert.All(runs, r => Assert.Equal(DrawKind.Text, r.Kind));
        Assert.All(runs, r => Assert.Equal(40, r.FontSize));
        Assert.All(runs, r => Assert.True(r.Rect.x >= 200 && r.Rect.xMax <= 1000 && r.Rect.y >= 100 && r.Rect.yMax <= 220, r.Rect.ToString()));
        Assert.Equal(new Color(1, 1, 1, 0.5f), runs[0].Color);
        // Markup replaces the label's red, green and blue, but the label's alpha of 0.5 still
        // applies; cc is 204 / 255 = 0.8.
        Assert.Equal(new Color(1, 0.8f, 0, 0.5f), runs[1].Color);
        Assert.Equal("12 MB", runs[1].Text);
    }

    [Fact]
    public void Text_mesh_label_draws_fallback_characters_through_a_sub_mesh_part()
    {
        var label = _ui.Make<TextMeshLabel>("Title", 0, 0, 600, 40);
        label.text = "Version 版本 1.0";
        _ui.Host.Step();
        var part = Assert.Single(label.subMeshes);
        Assert.Equal(1, part.fontIndex);
        Assert.Equal("DroidSansFallbackFull", part.fontName);
        Assert.Same(label.transform, part.transform.parent);
        // The label's own commands skip the CJK characters but keep the spaces on either side; the
        // characters appear under the sub-mesh part instead.
        Assert.Equal(new[] { "Version ", " 1.0" }, _ui.DrawList.For(label).Select(c => c.Text).ToArray());
        var cjk = Assert.Single(_ui.DrawList.For(part));
        Assert.Equal(("版本", "DroidSansFallbackFull"), (cjk.Text, cjk.FontName));
        // The plain label draws everything itself; the host's font chain finds the glyphs.
        var plain = _ui.Make<Text>("Plain", 0, 50, 600, 40);
        plain.text = "Version 版本";
        _ui.Host.Step();
        // The font change still splits the text into two commands, yet both belong to the label
        // and no child object is created.
        Assert.Equal(2, _ui.DrawList.For(plain).Count());
        Assert.Empty(plain.transform.Children);
    }
}
