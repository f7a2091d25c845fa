using Engine.Runtime;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>True for none and the empty text; a text of blanks is not empty.</summary>
    public static bool Empty(string? str) => string.IsNullOrEmpty(str);

    /// <summary>Destroys, at the end of the frame, every child of <paramref name="tra"/> not named exactly <paramref name="exc"/>.</summary>
    public static void RemoveAllChild(Transform? tra, string? exc = "")
    {
        if (!EngineObject.IsAlive(tra)) return;
        for (var i = tra!.childCount - 1; i >= 0; i--)
        {
            var child = tra.GetChild(i);
            if (!string.Equals(child.name, exc, StringComparison.Ordinal)) SafeDestroy(child.gameObject);
        }
    }

    /// <summary>Deferred destruction of a live object; none or a destroyed object is ignored.</summary>
    public static void SafeDestroy(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj)) EngineObject.Destroy(obj);
    }

    /// <summary>Immediate destruction of a live object; none or a destroyed object is ignored.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj)) EngineObject.DestroyImmediate(obj);
    }
}
