/*
 * Lays out a subtree top-down, starting from the root's rect as resolved through its ancestors; a
 * root outside a canvas is left untouched.
 */
using Engine.Runtime;

namespace Engine.Ui;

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
            // The group writes its children's rect fields, so it must run before the loop reads
            // them.
            LayoutGroup.ApplyFor(t.gameObject, rect);
            foreach (var child in t.Children)
            {
                if (!child.gameObject.activeSelf) continue;
                ContentSizeFitter.ApplyFor(child.gameObject, rect);
                Apply(child, RectLayout.LocalRect(child, rect));
            }
        }
    }
}
