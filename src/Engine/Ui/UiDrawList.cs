using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// What the UI hands the host each frame, in drawing order (back to front). Commands added while a clip is
/// set carry it; one wholly outside the clip is left out, one wholly inside carries none.
/// </summary>
public sealed class UiDrawList
{
    private List<DrawCommand> _commands = new(256);
    private List<DrawCommand> _previous = new(256);
    // Texture versions of the commands, so a texture whose pixels changed counts as a change.
    private List<int> _versions = new(256);
    private List<int> _previousVersions = new(256);

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public int Count => _commands.Count;

    /// <summary>Incremented on each rebuild, so hosts and tests can tell frames apart.</summary>
    public int Frame { get; private set; }

    /// <summary>
    /// False when the last rebuild produced exactly the commands of the one before (same textures and
    /// pixels): the host may keep the frame it drew and skip drawing.
    /// </summary>
    public bool Changed { get; private set; } = true;

    /// <summary>The screen rectangle later commands are clipped to (null: none).</summary>
    internal Rect? Clip { get; set; }

    internal void Begin()
    {
        (_previous, _commands) = (_commands, _previous);
        (_previousVersions, _versions) = (_versions, _previousVersions);
        _commands.Clear();
        _versions.Clear();
        Clip = null;
        Frame++;
    }

    internal void End()
    {
        Changed = _commands.Count != _previous.Count || !_versions.SequenceEqual(_previousVersions);
        for (var i = 0; !Changed && i < _commands.Count; i++)
            Changed = _commands[i] != _previous[i];
    }

    public void AddQuad(Rect rect, Color color, RenderState state, Texture2D? texture, Rect uv, Graphic? source)
    {
        if (rect.width <= 0 || rect.height <= 0 || color.a <= 0) return;
        Add(new DrawCommand(DrawKind.Quad, rect, color, state, texture, uv, null, null, 0, Vector2.one, source));
    }

    public void AddText(Rect lineBox, string text, string fontName, float fontSize, Vector2 scale, Color color, RenderState state, Graphic? source, bool embolden = false)
    {
        if (text.Length == 0 || color.a <= 0) return;
        Add(new DrawCommand(DrawKind.Text, lineBox, color, state, null, new Rect(0, 0, 1, 1), text, fontName, fontSize, scale, source, Embolden: embolden));
    }

    private void Add(DrawCommand c)
    {
        if (Clip is { } clip)
        {
            var r = c.Rect;
            if (r.xMax <= clip.x || r.x >= clip.xMax || r.yMax <= clip.y || r.y >= clip.yMax) return;
            var inside = r.x >= clip.x && r.xMax <= clip.xMax && r.y >= clip.y && r.yMax <= clip.yMax;
            if (!inside) c = c with { Clip = clip };
        }
        _commands.Add(c);
        _versions.Add(c.Texture?.Version ?? 0);
    }

    /// <summary>The commands a graphic produced this frame.</summary>
    public IEnumerable<DrawCommand> For(Graphic g) => _commands.Where(c => ReferenceEquals(c.Source, g));

    /// <summary>The part two screen rectangles share (empty when they do not meet), or the other when one is null.</summary>
    public static Rect? Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        var x0 = Math.Max(r.x, b.x);
        var y0 = Math.Max(r.y, b.y);
        var x1 = Math.Min(r.xMax, b.xMax);
        var y1 = Math.Min(r.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
