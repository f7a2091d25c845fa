using Engine.Runtime;

namespace Engine.Ui;

public enum ImageType
{
    Simple,
    /// <summary>Nine pieces: corners keep their size, edges and centre stretch (needs a sprite border).</summary>
    Sliced,
    /// <summary>Drawn up to <see cref="Image.fillAmount"/> along the fill method; sliced when the sprite has a border.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>Where a fill starts: left or top (0), right or bottom (1).</summary>
public enum FillOrigin
{
    Start = 0,
    End = 1,
}

/// <summary>An image: a sprite (or plain colour when none), simple, sliced or filled.</summary>
public class Image : Graphic, ILayoutElement
{
    [SerializeField] private float _fillAmount = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public FillOrigin fillOrigin = FillOrigin.Start;

    /// <summary>Keeps the sprite's aspect ratio inside the rect (simple images only).</summary>
    public bool preserveAspect;

    /// <summary>Scales a sliced sprite's border (2 makes the corners twice as large).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>Fill from 0 to 1. Stored as given; drawing clamps it.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = value;
    }

    public virtual float preferredWidth => sprite is { IsMissing: false } s ? s.rect.width : 0;
    public virtual float preferredHeight => sprite is { IsMissing: false } s ? s.rect.height : 0;

    internal override void Populate(UiDrawList list, in UiNode node)
    {
        var s = sprite;
        if (s is { IsMissing: true }) UiRuntime.ReportMissing(this, "sprite", s.name);
        var tex = s is { IsMissing: false } ? s.texture : null;
        var color = DrawColor;
        var state = renderState;
        var rect = node.Screen;
        var uv = tex is null ? new Rect(0, 0, 1, 1) : new Rect(s!.rect.x / tex.width, s.rect.y / tex.height, s.rect.width / tex.width, s.rect.height / tex.height);

        if (preserveAspect && tex is not null && type == ImageType.Simple) rect = FitAspect(rect, s!.rect.width / s.rect.height);

        var clip = rect;
        if (type == ImageType.Filled)
        {
            var f = Mathf.Clamp01(_fillAmount);
            if (f <= 0) return;
            clip = fillMethod == FillMethod.Horizontal
                ? fillOrigin == FillOrigin.Start ? rect with { width = rect.width * f } : new Rect(rect.xMax - rect.width * f, rect.y, rect.width * f, rect.height)
                : fillOrigin == FillOrigin.Start ? rect with { height = rect.height * f } : new Rect(rect.x, rect.yMax - rect.height * f, rect.width, rect.height * f);
        }

        var sliced = (type == ImageType.Sliced || type == ImageType.Filled) && tex is not null && !s!.border.IsZero;
        if (!sliced)
        {
            Emit(list, rect, uv, clip, color, state, tex);
            return;
        }

        // Border in screen pixels; shrunk evenly when the rect is smaller than the two borders.
        var b = s!.border;
        var kx = Math.Abs(node.Space.sx) * pixelsPerUnitMultiplier;
        var ky = Math.Abs(node.Space.sy) * pixelsPerUnitMultiplier;
        float l = b.left * kx, r = b.right * kx, t = b.top * ky, bt = b.bottom * ky;
        if (l + r > rect.width && l + r > 0) { var k = rect.width / (l + r); l *= k; r *= k; }
        if (t + bt > rect.height && t + bt > 0) { var k = rect.height / (t + bt); t *= k; bt *= k; }
        float[] xs = [rect.x, rect.x + l, rect.xMax - r, rect.xMax];
        float[] ys = [rect.y, rect.y + t, rect.yMax - bt, rect.yMax];
        float[] us = [uv.x, uv.x + b.left / tex!.width, uv.xMax - b.right / tex.width, uv.xMax];
        float[] vs = [uv.y, uv.y + b.top / tex.height, uv.yMax - b.bottom / tex.height, uv.yMax];
        for (var yi = 0; yi < 3; yi++)
            for (var xi = 0; xi < 3; xi++)
                Emit(list, new Rect(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]),
                    new Rect(us[xi], vs[yi], us[xi + 1] - us[xi], vs[yi + 1] - vs[yi]), clip, color, state, tex);
    }

    /// <summary>Adds the part of a quad inside the clip, with its texture coordinates cut to match.</summary>
    private void Emit(UiDrawList list, Rect quad, Rect uv, Rect clip, Color color, RenderState state, Texture2D? tex)
    {
        var x0 = Math.Max(quad.x, clip.x);
        var y0 = Math.Max(quad.y, clip.y);
        var x1 = Math.Min(quad.xMax, clip.xMax);
        var y1 = Math.Min(quad.yMax, clip.yMax);
        if (x1 <= x0 || y1 <= y0) return;
        var u0 = uv.x + (x0 - quad.x) / quad.width * uv.width;
        var u1 = uv.x + (x1 - quad.x) / quad.width * uv.width;
        var v0 = uv.y + (y0 - quad.y) / quad.height * uv.height;
        var v1 = uv.y + (y1 - quad.y) / quad.height * uv.height;
        list.AddQuad(new Rect(x0, y0, x1 - x0, y1 - y0), color, state, tex, new Rect(u0, v0, u1 - u0, v1 - v0), this);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }
}
