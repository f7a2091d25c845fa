using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// Rect layout from the transform's rect fields. Anchors and pivot are fractions of the parent rect with y
/// growing downwards (0,0 is the top left); the anchored position moves the pivot away from the point the
/// anchors give; the size delta is what the rect adds to the distance between its anchors.
/// </summary>
public static class RectLayout
{
    /// <summary>The rect of a node inside its parent's rect, in the parent's local frame.</summary>
    public static Rect LocalRect(Transform t, Rect parent)
    {
        var aMin = new Vector2(parent.x + t.anchorMin.x * parent.width, parent.y + t.anchorMin.y * parent.height);
        var aMax = new Vector2(parent.x + t.anchorMax.x * parent.width, parent.y + t.anchorMax.y * parent.height);
        var size = new Vector2(aMax.x - aMin.x + t.sizeDelta.x, aMax.y - aMin.y + t.sizeDelta.y);
        var pivotPoint = new Vector2(
            aMin.x + (aMax.x - aMin.x) * t.pivot.x + t.anchoredPosition.x,
            aMin.y + (aMax.y - aMin.y) * t.pivot.y + t.anchoredPosition.y);
        return new Rect(pivotPoint.x - size.x * t.pivot.x, pivotPoint.y - size.y * t.pivot.y, size.x, size.y);
    }

    /// <summary>The space of a node's children given its parent's space and its own local rect.</summary>
    public static UiSpace ChildSpace(Transform t, UiSpace parentSpace, Rect local)
    {
        var s = t.localScale;
        var pivot = new Vector2(local.x + local.width * t.pivot.x, local.y + local.height * t.pivot.y);
        return parentSpace.ScaledAbout(pivot, s.x, s.y);
    }

    /// <summary>
    /// Local rect and space of a node, computed up to its root canvas (null when the node is not under a
    /// canvas). Layout groups and size fitters on the way are applied first.
    /// </summary>
    public static (Rect Local, UiSpace Space)? Resolve(Transform t)
    {
        var canvas = t.GetComponent<Canvas>();
        if (canvas is not null && canvas.isRootCanvas)
        {
            var s = canvas.scaleFactor;
            return (canvas.rect, new UiSpace(0, 0, s, s));
        }
        if (t.parent is null) return null;
        var parent = Resolve(t.parent);
        if (parent is null) return null;
        var (pRect, pSpace) = parent.Value;
        LayoutGroup.ApplyFor(t.parent.gameObject, pRect);
        ContentSizeFitter.ApplyFor(t.gameObject, pRect);
        var space = ChildSpace(t.parent, pSpace, pRect);
        return (LocalRect(t, pRect), space);
    }

    /// <summary>The node's rectangle in screen pixels, or null when it is not under a canvas.</summary>
    public static Rect? GetScreenRect(Transform t)
    {
        var r = Resolve(t);
        if (r is null) return null;
        // The node's own scale applies to its own rect too.
        var (local, space) = r.Value;
        return ChildSpace(t, space, local).Map(local);
    }

    /// <summary>The node's rect in its parent's local frame (reference units), or null when not under a canvas.</summary>
    public static Rect? GetLocalRect(Transform t) => Resolve(t)?.Local;

    /// <summary>Sets the rect fields so the node fills its parent.</summary>
    public static void Stretch(Transform t)
    {
        t.IsRect = true;
        t.anchorMin = Vector2.zero;
        t.anchorMax = Vector2.one;
        t.sizeDelta = Vector2.zero;
        t.anchoredPosition = Vector2.zero;
        t.pivot = Vector2.half;
    }

    /// <summary>Sets the rect fields for a fixed size at a position from the parent's top-left corner.</summary>
    public static void Place(Transform t, float x, float y, float w, float h)
    {
        t.IsRect = true;
        t.anchorMin = Vector2.zero;
        t.anchorMax = Vector2.zero;
        t.pivot = Vector2.zero;
        t.sizeDelta = new Vector2(w, h);
        t.anchoredPosition = new Vector2(x, y);
    }
}
