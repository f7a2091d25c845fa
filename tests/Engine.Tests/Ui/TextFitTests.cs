using Engine.Runtime;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Line breaking rules, best fit and the ellipsis.</summary>
public sealed class TextFitTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    private static TextSettings Settings(float width = float.PositiveInfinity, float height = float.PositiveInfinity, bool wrap = true, float min = 0, bool ellipsis = false) =>
        new(FontLibrary.DefaultName, 20, 1f, true, wrap, true, TextAnchor.UpperLeft, width, height, min, ellipsis);

    private static float Width(string s) => TextLayouter.Layout(s, Settings(wrap: false)).Width;

    private static string[] Lines(TextLayout layout) =>
        layout.Runs.GroupBy(r => r.Y).OrderBy(g => g.Key).Select(g => string.Concat(g.OrderBy(r => r.X).Select(r => r.Text))).ToArray();

    /// <summary>Text, the part of it that just fits a line (the width is that part's width plus a pixel), the lines.</summary>
    public static TheoryData<string, string, string> Breaks => new()
    {
        // Closing punctuation never starts a line: the character before it goes down with it.
        { "一二三，四五", "一二三", "一二|三，四五" },
        { "一二三。四五", "一二三", "一二|三。四五" },
        { "一二三、四五", "一二三", "一二|三、四五" },
        { "一二三！？四", "一二三！", "一二|三！？四" },
        { "一二三）四五", "一二三", "一二|三）四五" },
        { "一二三」』四", "一二三」", "一二|三」』四" },
        { "一二三：；四", "一二三：", "一二|三：；四" },
        { "一二三,四五", "一二三", "一二|三,四五" },
        { "一二三.四五", "一二三", "一二|三.四五" },
        { "一二三)四五", "一二三", "一二|三)四五" },
        // Opening punctuation never ends a line.
        { "一二（三四五", "一二（", "一二|（三四五" },
        { "一二「三四五", "一二「", "一二|「三四五" },
        { "一二(三四五", "一二(", "一二|(三四五" },
        // Between other CJK characters a line breaks anywhere.
        { "一二三四五六", "一二三", "一二三|四五六" },
        // Latin text breaks at spaces, and its punctuation stays with its word.
        { "the quick brown fox", "the quick", "the quick|brown fox" },
        { "one, two, three", "one, two,", "one, two,|three" },
        // A word longer than the line breaks after / . - ? = before it breaks anywhere.
        { "https://example.com/downloads", "https://example.com/do", "https://example.com/|downloads" },
        { "get?name=value", "get?name=v", "get?name=|value" },
        { "alpha-beta-gamma", "alpha-beta-g", "alpha-beta-|gamma" },
        { "abcdefghijklmnop", "abcdefgh", "abcdefgh|ijklmnop" },
        // A URL after words moves to its own line first.
        { "see https://example.com/a", "see https://exa", "see|https://example.com/a" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Lines_break_by_the_punctuation_and_word_rules(string text, string fits, string expected)
    {
        var width = Width(fits) + 1;
        // The line after the one that fits may need the full text's room; only the first break is what the case pins.
        var layout = TextLayouter.Layout(text, Settings(width: Math.Max(width, 1)));
        var lines = Lines(layout);
        var want = expected.Split('|');
        Assert.Equal(want[0], lines[0]);
        Assert.Equal(string.Concat(want).Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        if (want.Length == 2 && Width(want[1]) <= width) Assert.Equal(want, lines);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_the_box()
    {
        const string text = "The quick brown fox jumps over the lazy dog again and again";
        var box = Settings(width: 200, height: 45, min: 8);
        var fit = TextLayouter.Layout(text, box);
        Assert.False(fit.Overflowed);
        Assert.InRange(fit.Size, 8, 19);
        Assert.True(fit.Height <= 45);
        Assert.True(TextLayouter.Layout(text, box with { Size = fit.Size + 1, MinSize = 0 }).Overflowed);
        // Text that fits keeps its size; without a minimum nothing shrinks.
        Assert.Equal(20, TextLayouter.Layout("short", box).Size);
        Assert.Equal(20, TextLayouter.Layout(text, box with { MinSize = 0 }).Size);
    }

    [Fact]
    public void Text_that_does_not_fit_at_the_minimum_ends_in_an_ellipsis_inside_the_box()
    {
        var text = string.Concat(Enumerable.Repeat("word ", 60)) + "END";
        var layout = TextLayouter.Layout(text, Settings(width: 200, height: 45, min: 16, ellipsis: true));
        Assert.Equal(16, layout.Size);
        Assert.True(layout.Overflowed);
        var lines = Lines(layout);
        Assert.EndsWith("word\u2026", lines[^1]);
        Assert.DoesNotContain(lines, l => l.Contains("END"));
        Assert.All(layout.Runs, r => Assert.True(r.X + r.Width <= 200.01f, $"'{r.Text}' ends at {r.X + r.Width}"));
        Assert.True(layout.Height <= 45);

        // Without the ellipsis the cut is where the box ends, as before.
        Assert.DoesNotContain(TextLayouter.Layout(text, Settings(width: 200, height: 45)).Runs, r => r.Text.Contains('\u2026'));

        // A line that does not wrap is cut at the width with the ellipsis.
        var single = TextLayouter.Layout("Supercalifragilisticexpialidocious", Settings(width: 100, wrap: false, ellipsis: true));
        Assert.EndsWith("\u2026", Lines(single).Single());
        Assert.True(single.Width <= 100.01f);
    }

    [Fact]
    public void A_label_with_best_fit_draws_at_the_size_that_fits_and_reports_its_full_size_as_preferred()
    {
        var label = _ui.Make<Text>("Message", 0, 0, 300, 60);
        label.fontSize = 24;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 12;
        label.ellipsis = true;
        label.text = "Could not get the resource version (the host did not answer in time). Retry?";
        _ui.Host.Step();
        var runs = _ui.DrawList.For(label).ToList();
        Assert.All(runs, r => Assert.InRange(r.FontSize, 12, 23));
        Assert.EndsWith("Retry?", runs.Last().Text);
        Assert.All(runs, r => Assert.True(r.Rect.yMax <= 60.5f && r.Rect.xMax <= 300.5f, r.Rect.ToString()));
        Assert.True(label.preferredHeight > 60);
    }

    [Fact]
    public void A_bold_label_asks_for_emboldened_glyphs_only_where_its_font_has_no_bold_face()
    {
        var label = _ui.Make<Text>("Title", 0, 0, 600, 40);
        label.fontStyle = FontStyle.Bold;
        label.text = "Version 版本";
        _ui.Host.Step();
        var runs = _ui.DrawList.For(label).ToDictionary(c => c.Text!.Trim());
        // The Latin part comes from the bold face; the Chinese part from a fallback that has none.
        Assert.Equal(FontLibrary.DefaultName + "-Bold", runs["Version"].FontName);
        Assert.False(runs["Version"].Embolden);
        Assert.True(runs["版本"].Embolden);

        label.fontStyle = FontStyle.Normal;
        _ui.Host.Step();
        Assert.All(_ui.DrawList.For(label), c => Assert.False(c.Embolden));
    }
}
