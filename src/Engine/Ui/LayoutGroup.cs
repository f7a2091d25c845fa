using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// Base of the layout groups: each frame, before its children are placed, the group sets the rect fields
/// of its active children. <see cref="LayoutRebuilder"/> runs it at once when code needs positions now.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public abstract float preferredWidth { get; }
    public abstract float preferredHeight { get; }

    /// <summary>Places the children inside the group's rect (local frame, reference units).</summary>
    internal abstract void SetLayout(Rect rect);

    /// <summary>The children that take part: active and not ignoring layout.</summary>
    protected List<Transform> LayoutChildren()
    {
        var list = new List<Transform>();
        foreach (var c in transform.Children)
            if (c.gameObject.activeSelf && c.GetComponent<LayoutElement>() is not { ignoreLayout: true }) list.Add(c);
        return list;
    }

    /// <summary>Sets a child to a box given from the group rect's top-left corner, keeping the child's pivot.</summary>
    protected static void PlaceChild(Transform child, float x, float y, float w, float h)
    {
        child.IsRect = true;
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.zero;
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(x + w * child.pivot.x, y + h * child.pivot.y);
    }

    /// <summary>
    /// The width an element has now, without running layout (preferred sizes are asked during layout):
    /// its size when its anchors do not stretch, else the width it had when last laid out.
    /// </summary>
    internal static float CurrentWidth(Transform t, float lastWidth) =>
        t.anchorMin.x == t.anchorMax.x || lastWidth < 0 ? t.sizeDelta.x : lastWidth;

    internal static void ApplyFor(GameObject go, Rect rect)
    {
        foreach (var c in go.Components)
            if (c is LayoutGroup g && g.isActiveAndEnabled) g.SetLayout(rect);
    }
}
