using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// Maps a node's local frame to screen pixels: screen = offset + local * scale (per axis). Local scale of
/// an element applies about its pivot and carries over to its children.
/// </summary>
public readonly record struct UiSpace(float ox, float oy, float sx, float sy)
{
    public Vector2 Map(Vector2 p) => new(ox + p.x * sx, oy + p.y * sy);

    public Rect Map(Rect r)
    {
        var a = Map(new Vector2(r.x, r.y));
        var w = r.width * sx;
        var h = r.height * sy;
        // A negative scale mirrors; keep the rectangle's size positive.
        return new Rect(w < 0 ? a.x + w : a.x, h < 0 ? a.y + h : a.y, Math.Abs(w), Math.Abs(h));
    }

    /// <summary>This space followed by a scale about a point of the local frame.</summary>
    public UiSpace ScaledAbout(Vector2 pivot, float kx, float ky)
    {
        if (kx == 1f && ky == 1f) return this;
        // local p -> pivot + (p - pivot) * k -> screen
        return new UiSpace(ox + sx * pivot.x * (1 - kx), oy + sy * pivot.y * (1 - ky), sx * kx, sy * ky);
    }
}
