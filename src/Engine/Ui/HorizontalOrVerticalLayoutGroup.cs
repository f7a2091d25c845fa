using Engine.Runtime;

namespace Engine.Ui;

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
