using Engine.Runtime;

namespace Engine.Ui;

/// <summary>Something with preferred sizes (labels, images, layout groups, layout elements).</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }
    float preferredHeight { get; }
}

/// <summary>Padding inside a layout group, in reference units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) => (this.left, this.right, this.top, this.bottom) = (left, right, top, bottom);

    public int left;
    public int right;
    public int top;
    public int bottom;

    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the preferred size of its object for layout (-1 leaves it to the other components).</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;

    /// <summary>A layout group leaves an object with this set where it is.</summary>
    public bool ignoreLayout;
}

/// <summary>Preferred sizes of an object: a layout element's when set, else the largest of its layout components.</summary>
public static class LayoutUtility
{
    public static float GetPreferredWidth(Transform t) => Preferred(t, static e => e.preferredWidth);
    public static float GetPreferredHeight(Transform t) => Preferred(t, static e => e.preferredHeight);

    private static float Preferred(Transform t, Func<ILayoutElement, float> get)
    {
        var best = 0f;
        foreach (var c in t.gameObject.Components)
        {
            if (c is not ILayoutElement e || c is Behaviour { isActiveAndEnabled: false }) continue;
            var v = get(e);
            if (c is LayoutElement && v >= 0) return v;
            best = Math.Max(best, v);
        }
        return best;
    }
}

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

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in a grid of equal cells, row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing = Vector2.zero;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    /// <summary>Columns and rows for a number of children in a rect of the given size.</summary>
    public (int Columns, int Rows) GridSize(int count, float width, float height)
    {
        if (count == 0) return (0, 0);
        int cols, rows;
        var n = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = n;
                rows = (count + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = n;
                cols = (count + rows - 1) / rows;
                break;
            default:
                if (startAxis == GridAxis.Horizontal)
                {
                    cols = Fit(width - padding.horizontal, cellSize.x, spacing.x);
                    rows = (count + cols - 1) / cols;
                }
                else
                {
                    rows = Fit(height - padding.vertical, cellSize.y, spacing.y);
                    cols = (count + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);

        static int Fit(float space, float cell, float gap) =>
            float.IsInfinity(space) || cell + gap <= 0 ? int.MaxValue / 2 : Math.Max(1, (int)Math.Floor((space + gap + 0.001f) / (cell + gap)));
    }

    public override float preferredWidth
    {
        get
        {
            var count = LayoutChildren().Count;
            var cols = constraint switch
            {
                GridConstraint.FixedColumnCount => Math.Max(1, constraintCount),
                GridConstraint.FixedRowCount => (count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount),
                _ => (int)Math.Ceiling(Math.Sqrt(count)),
            };
            cols = Math.Min(cols, Math.Max(count, 1));
            return padding.horizontal + cols * cellSize.x + Math.Max(0, cols - 1) * spacing.x;
        }
    }

    public override float preferredHeight
    {
        get
        {
            var count = LayoutChildren().Count;
            var width = CurrentWidth(transform, _lastWidth);
            var (_, rows) = GridSize(count, width, float.PositiveInfinity);
            if (constraint == GridConstraint.Flexible && startAxis == GridAxis.Vertical) rows = Math.Min(rows, count);
            return padding.vertical + rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
        }
    }

    private float _lastWidth = -1;

    internal override void SetLayout(Rect rect)
    {
        _lastWidth = rect.width;
        var children = LayoutChildren();
        var count = children.Count;
        if (count == 0) return;
        var (cols, rows) = GridSize(count, rect.width, rect.height);
        int actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            actualX = Math.Clamp(cols, 1, count);
            actualY = Math.Clamp(rows, 1, (count + actualX - 1) / actualX);
        }
        else
        {
            actualY = Math.Clamp(rows, 1, count);
            actualX = Math.Clamp(cols, 1, (count + actualY - 1) / actualY);
        }
        var usedW = actualX * cellSize.x + (actualX - 1) * spacing.x;
        var usedH = actualY * cellSize.y + (actualY - 1) * spacing.y;
        var ax = (int)childAlignment % 3 / 2f;
        var ay = (int)childAlignment / 3 / 2f;
        var startX = padding.left + (rect.width - padding.horizontal - usedW) * ax;
        var startY = padding.top + (rect.height - padding.vertical - usedH) * ay;
        for (var i = 0; i < count; i++)
        {
            int px, py;
            if (startAxis == GridAxis.Horizontal) (px, py) = (i % actualX, i / actualX);
            else (px, py) = (i / actualY, i % actualY);
            if (startCorner is GridCorner.UpperRight or GridCorner.LowerRight) px = actualX - 1 - px;
            if (startCorner is GridCorner.LowerLeft or GridCorner.LowerRight) py = actualY - 1 - py;
            PlaceChild(children[i], startX + px * (cellSize.x + spacing.x), startY + py * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }
}

/// <summary>Places children one after the other along an axis, each at its preferred (or own) size.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;

    /// <summary>When true, a child's size along the axis is its preferred size; otherwise its own size delta.</summary>
    public bool childControlSize = true;

    /// <summary>When true, children fill the group across the axis.</summary>
    public bool childForceExpandCross = true;

    protected abstract bool Vertical { get; }

    private float Along(Transform c) => childControlSize
        ? (Vertical ? LayoutUtility.GetPreferredHeight(c) : LayoutUtility.GetPreferredWidth(c))
        : (Vertical ? c.sizeDelta.y : c.sizeDelta.x);

    private float Total(List<Transform> children) => children.Sum(Along) + Math.Max(0, children.Count - 1) * spacing;

    public override float preferredWidth
    {
        get
        {
            var ch = LayoutChildren();
            return padding.horizontal + (Vertical ? (ch.Count == 0 ? 0 : ch.Max(LayoutUtility.GetPreferredWidth)) : Total(ch));
        }
    }

    public override float preferredHeight
    {
        get
        {
            var ch = LayoutChildren();
            return padding.vertical + (Vertical ? Total(ch) : (ch.Count == 0 ? 0 : ch.Max(LayoutUtility.GetPreferredHeight)));
        }
    }

    internal override void SetLayout(Rect rect)
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var innerW = rect.width - padding.horizontal;
        var innerH = rect.height - padding.vertical;
        // Cross sizes first: a label's preferred height depends on the width it gets.
        foreach (var c in children)
        {
            if (!childForceExpandCross) continue;
            if (Vertical) PlaceChild(c, 0, 0, innerW, c.sizeDelta.y);
            else PlaceChild(c, 0, 0, c.sizeDelta.x, innerH);
        }
        var total = Total(children);
        var ax = (int)childAlignment % 3 / 2f;
        var ay = (int)childAlignment / 3 / 2f;
        var cursor = Vertical ? padding.top + (innerH - total) * ay : padding.left + (innerW - total) * ax;
        foreach (var c in children)
        {
            var along = Along(c);
            if (Vertical)
            {
                var w = childForceExpandCross ? innerW : c.sizeDelta.x;
                PlaceChild(c, padding.left + (innerW - w) * ax, cursor, w, along);
            }
            else
            {
                var h = childForceExpandCross ? innerH : c.sizeDelta.y;
                PlaceChild(c, cursor, padding.top + (innerH - h) * ay, along, h);
            }
            cursor += along + spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => false;
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its object to the preferred size of the object's layout components, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    internal static void ApplyFor(GameObject go, Rect parentRect)
    {
        var f = go.GetComponent<ContentSizeFitter>();
        if (f is null || !f.isActiveAndEnabled) return;
        var t = go.transform;
        if (f.horizontalFit == FitMode.PreferredSize)
        {
            var span = (t.anchorMax.x - t.anchorMin.x) * parentRect.width;
            t.sizeDelta = t.sizeDelta with { x = LayoutUtility.GetPreferredWidth(t) - span };
        }
        if (f.verticalFit == FitMode.PreferredSize)
        {
            var span = (t.anchorMax.y - t.anchorMin.y) * parentRect.height;
            t.sizeDelta = t.sizeDelta with { y = LayoutUtility.GetPreferredHeight(t) - span };
        }
    }
}

/// <summary>Runs layout at once, for code that needs positions before the next frame.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var resolved = RectLayout.Resolve(root);
        if (resolved is null) return;
        Apply(root, resolved.Value.Local);

        static void Apply(Transform t, Rect rect)
        {
            LayoutGroup.ApplyFor(t.gameObject, rect);
            foreach (var child in t.Children)
            {
                if (!child.gameObject.activeSelf) continue;
                ContentSizeFitter.ApplyFor(child.gameObject, rect);
                Apply(child, RectLayout.LocalRect(child, rect));
            }
        }
    }

    /// <summary>Layout runs every frame before drawing; marking only asks for what happens anyway.</summary>
    public static void MarkLayoutForRebuild(Transform root) => ArgumentNullException.ThrowIfNull(root);
}
