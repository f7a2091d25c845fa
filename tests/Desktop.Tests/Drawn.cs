using Engine.Runtime;
using Engine.Ui;

namespace Desktop.Tests;

/// <summary>What the last frame's draw list holds for a graphic: where it is drawn and what text it shows.</summary>
internal static class Drawn
{
    /// <summary>The smallest rectangle around everything drawn for the graphic; fails when nothing is.</summary>
    public static Rect Box(Graphic g)
    {
        var commands = UiRuntime.DrawList.For(g).ToArray();
        Assert.True(commands.Length > 0, $"nothing is drawn for {g.GetType().Name} on '{g.name}'");
        var (x0, y0) = (commands.Min(c => c.Rect.x), commands.Min(c => c.Rect.y));
        var (x1, y1) = (commands.Max(c => c.Rect.xMax), commands.Max(c => c.Rect.yMax));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The text runs drawn for the graphic, in order.</summary>
    public static string Text(Graphic g) => string.Concat(UiRuntime.DrawList.For(g).Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));

    /// <summary>
    /// Asserts that the graphic's drawn runs show the text, spaces aside: a wrapped line ends where a space was,
    /// and a change of font (Latin beside Chinese) starts a run of its own.
    /// </summary>
    public static void AssertShows(Graphic g, string text)
    {
        static string Squash(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));
        Assert.Contains(Squash(text), Squash(Text(g)));
    }

    /// <summary>Asserts that the graphic is drawn inside the screen rectangle.</summary>
    public static Rect Within(Graphic g, float x0, float y0, float x1, float y1)
    {
        var box = Box(g);
        Assert.True(box.x >= x0 && box.y >= y0 && box.xMax <= x1 && box.yMax <= y1,
            $"{g.name} is drawn at {box}, outside ({x0}, {y0})..({x1}, {y1})");
        return box;
    }

    /// <summary>
    /// Asserts the colour of a drawn quad's fill beside its label: a few pixels just inside its left and right
    /// ends, halfway down.
    /// </summary>
    public static void AssertFill(Pixels px, Rect box, Func<(int R, int G, int B), bool> colour, string what)
    {
        var y = (int)box.center.y;
        foreach (var x in new[] { (int)box.x + 6, (int)box.xMax - 7 })
            Assert.True(colour(px.At(x, y)), $"{what} at ({x}, {y}) is {px.At(x, y)}, drawn at {box}");
    }

    /// <summary>Asserts that something is drawn in the graphic's rectangle: its glyphs, for a text.</summary>
    public static void AssertLitInside(Pixels px, Rect box, Func<(int R, int G, int B), bool> lit, string what) =>
        Assert.True(px.Count((int)box.x, (int)box.y, (int)Math.Ceiling(box.xMax), (int)Math.Ceiling(box.yMax), lit) > 0, $"nothing of {what} shows at {box}");
}
