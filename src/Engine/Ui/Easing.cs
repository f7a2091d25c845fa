
/*
 * Maps progress t to an eased value with one formula per curve and does not clamp t; Linear, like
 * an unlisted value, returns t itself.
 */
namespace Engine.Ui;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InBack,
    OutBack,
}

/// <summary>Easing curves over t from 0 to 1; the back curves overshoot by <c>s</c> (1.70158 by default).</summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float s = DefaultOvershoot)
    {
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.OutCubic: { var u = t - 1; return u * u * u + 1; }
            case Ease.InBack: return t * t * ((s + 1) * t - s);
            // InBack mirrored, with u measured back from the end: t = 0 gives u = -1 and a result
            // of 0, t = 1 gives 1.
            case Ease.OutBack: { var u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            default: return t;
        }
    }
}
