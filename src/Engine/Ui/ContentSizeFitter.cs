/*
 * Writes an object's preferred size into its size delta on the axes set to fit, leaving the other
 * axes alone.
 */
using Engine.Runtime;

namespace Engine.Ui;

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
            // The anchors' share of the parent is taken off: anchors 0 and 1 in a 400-wide parent
            // with a preferred width of 150 store -250.
            var span = (t.anchorMax.x - t.anchorMin.x) * parentRect.width;
            t.sizeDelta = t.sizeDelta with { x = LayoutUtility.GetPreferredWidth(t) - span };
        }
        if (f.verticalFit == FitMode.PreferredSize)
        {
            // Runs after the width is stored, so the height query sees the new horizontal size.
            var span = (t.anchorMax.y - t.anchorMin.y) * parentRect.height;
            t.sizeDelta = t.sizeDelta with { y = LayoutUtility.GetPreferredHeight(t) - span };
        }
    }
}
