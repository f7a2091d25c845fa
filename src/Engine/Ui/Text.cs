using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// A text label: text, font, size (pixels of the reference resolution), colour, alignment, wrapping,
/// overflow, line spacing and the colour markup. Its preferred width is the widest line without wrapping,
/// its preferred height that of the text wrapped at the current width (both at the full size). With best fit
/// on, text that does not fit its rect shrinks down to the minimum size; with the ellipsis on, text that
/// still does not fit ends in "…" where it is cut. A bold label whose font has no bold face (or whose
/// characters come from a fallback font) is drawn emboldened.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] private string _text = string.Empty;
    // Two layouts are kept: the one drawn and the one measured for preferred sizes, which differ in width.
    private readonly (TextSettings Key, TextLayout Layout, int Version)?[] _layouts = new (TextSettings, TextLayout, int)?[2];
    private int _nextSlot;
    private int _version;
    /// <summary>The width of the last laid-out frame (for preferred heights asked during layout).</summary>
    internal float LastWidth = -1;

    public Font? font;
    public int fontSize = 24;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    public bool supportRichText = true;

    /// <summary>Shrinks the text, down to <see cref="resizeTextMinSize"/>, until it fits the rect.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;

    /// <summary>Text cut at the rect's edge ends in "…".</summary>
    public bool ellipsis;

    public Text()
    {
        raycastTarget = false;
    }

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font name the host draws with: the bold face when asked and present, the default for a missing font.</summary>
    internal string DrawFontName
    {
        get
        {
            var name = FontLibrary.DrawName(font);
            if (font is { IsMissing: true }) UiRuntime.ReportMissing(this, "font", font.name);
            if (fontStyle == FontStyle.Bold && FontLibrary.Find(name + "-Bold") is not null) return name + "-Bold";
            return name;
        }
    }

    public virtual float preferredWidth => LayoutFor(float.PositiveInfinity, float.PositiveInfinity, 1f, wrap: false).Width;

    public virtual float preferredHeight
    {
        get
        {
            var w = LayoutGroup.CurrentWidth(transform, LastWidth);
            return LayoutFor(w, float.PositiveInfinity, 1f, horizontalOverflow == HorizontalWrapMode.Wrap).Height;
        }
    }

    public override void SetVerticesDirty() => _version++;

    public override void SetLayoutDirty() => _version++;

    /// <summary>Lays out at a pixel scale (pixels per reference unit); the sizes given are in reference units.</summary>
    internal TextLayout LayoutFor(float width, float height, float scale, bool wrap)
    {
        var size = MathF.Max(1, MathF.Round(fontSize * scale));
        var min = resizeTextForBestFit ? Math.Min(size, MathF.Max(1, MathF.Round(resizeTextMinSize * scale))) : 0;
        var key = new TextSettings(DrawFontName, size, lineSpacing, supportRichText, wrap,
            verticalOverflow == VerticalWrapMode.Truncate, alignment, width * scale, height * scale, min, ellipsis);
        foreach (var slot in _layouts)
            if (slot is { } hit && hit.Version == _version && hit.Key == key) return hit.Layout;
        var layout = TextLayouter.Layout(_text, key);
        _layouts[_nextSlot] = (key, layout, _version);
        _nextSlot = (_nextSlot + 1) % _layouts.Length;
        return layout;
    }

    /// <summary>The layout of the last drawn frame and how it was placed (for sub-mesh parts).</summary>
    internal (TextLayout Layout, Vector2 Origin, Vector2 Scale, float Size)? LastPlaced { get; set; }

    internal override void Populate(UiDrawList list, in UiNode node)
    {
        var (layout, origin, k, size) = Place(node);
        EmitRuns(list, layout, origin, k, size, renderState, fontIndex: null, this);
    }

    /// <summary>Lays the label out for this frame's rect and remembers how it was placed.</summary>
    internal (TextLayout Layout, Vector2 Origin, Vector2 Scale, float Size) Place(in UiNode node)
    {
        LastWidth = node.Local.width;
        var c = node.CanvasScale <= 0 ? 1f : node.CanvasScale;
        var layout = LayoutFor(node.Local.width, node.Local.height, c, horizontalOverflow == HorizontalWrapMode.Wrap);
        // Laid out at canvas scale; element scale (tweens, nested scales) applies when drawing.
        var k = new Vector2(node.Space.sx / c, node.Space.sy / c);
        var origin = node.Space.Map(new Vector2(node.Local.x, node.Local.y));
        var placed = (layout, origin, k, layout.Size);
        LastPlaced = placed;
        return placed;
    }

    /// <summary>Adds the runs of a layout, all of them or those of one font index.</summary>
    internal void EmitRuns(UiDrawList list, TextLayout layout, Vector2 origin, Vector2 k, float size, RenderState state, int? fontIndex, Graphic source)
    {
        var baseColor = DrawColor;
        var fontName = DrawFontName;
        var boldFace = fontName != FontLibrary.DrawName(font);
        foreach (var run in layout.Runs)
        {
            if (fontIndex is { } fi && run.FontIndex != fi) continue;
            var color = run.Color is { } rc ? rc with { a = rc.a * baseColor.a } : baseColor;
            var box = new Rect(origin.x + run.X * k.x, origin.y + run.Y * k.y, run.Width * k.x, layout.LineHeight * k.y);
            var name = fontIndex is null ? fontName : FontLibrary.FontNameAt(fontName, run.FontIndex);
            var embolden = fontStyle == FontStyle.Bold && (run.FontIndex != 0 || !boldFace);
            list.AddText(box, run.Text, name, size, k, color, state, source, embolden);
        }
    }
}
