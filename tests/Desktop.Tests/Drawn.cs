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

    /// <summary>The text runs drawn for the graphic, joined by spaces (a wrapped line ends where a space was).</summary>
    public static string Text(Graphic g) => string.Join(" ", UiRuntime.DrawList.For(g).Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));

    /// <summary>Asserts that the graphic is drawn inside the screen rectangle.</summary>
    public static Rect Within(Graphic g, float x0, float y0, float x1, float y1)
    {
        var box = Box(g);
        Assert.True(box.x >= x0 && box.y >= y0 && box.xMax <= x1 && box.yMax <= y1,
            $"{g.name} is drawn at {box}, outside ({x0}, {y0})..({x1}, {y1})");
        return box;
    }

    /// <summary>The pixel at the middle of a drawn rectangle.</summary>
    public static (int R, int G, int B) Middle(Pixels px, Rect box) => px.At((int)box.center.x, (int)box.center.y);
}
