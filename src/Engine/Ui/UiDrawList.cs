using Engine.Runtime;

namespace Engine.Ui;

/// <summary>What the UI hands the host each frame, in drawing order (back to front).</summary>
public sealed class UiDrawList
{
    private readonly List<DrawCommand> _commands = new(256);

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public int Count => _commands.Count;

    /// <summary>Incremented on each rebuild, so hosts and tests can tell frames apart.</summary>
    public int Frame { get; private set; }

    internal void Begin()
    {
        _commands.Clear();
        Frame++;
    }

    public void AddQuad(Rect rect, Color color, RenderState state, Texture2D? texture, Rect uv, Graphic? source)
    {
        if (rect.width <= 0 || rect.height <= 0 || color.a <= 0) return;
        _commands.Add(new DrawCommand(DrawKind.Quad, rect, color, state, texture, uv, null, null, 0, Vector2.one, source));
    }

    public void AddText(Rect lineBox, string text, string fontName, float fontSize, Vector2 scale, Color color, RenderState state, Graphic? source)
    {
        if (text.Length == 0 || color.a <= 0) return;
        _commands.Add(new DrawCommand(DrawKind.Text, lineBox, color, state, null, new Rect(0, 0, 1, 1), text, fontName, fontSize, scale, source));
    }

    /// <summary>The commands a graphic produced this frame.</summary>
    public IEnumerable<DrawCommand> For(Graphic g) => _commands.Where(c => ReferenceEquals(c.Source, g));
}
