using Engine.Runtime;

namespace Engine.Ui;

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
