namespace Engine.Runtime;

/// <summary>The loaded scene: its root objects, and scene loads that destroy everything not kept.</summary>
public static class Scene
{
    private static readonly List<GameObject> Roots = new();

    public static IReadOnlyList<GameObject> RootObjects => Roots;

    internal static void Register(GameObject go)
    {
        if (!Roots.Contains(go)) Roots.Add(go);
    }

    internal static void Unregister(GameObject go) => Roots.Remove(go);

    internal static GameObject? FindActive(string name)
    {
        foreach (var root in Roots.ToArray())
        {
            var found = Search(root);
            if (found is not null) return found;
        }
        return null;

        GameObject? Search(GameObject go)
        {
            if (go.IsDestroyed || !go.activeSelf) return null;
            if (go.name == name) return go;
            foreach (var child in go.transform.Children)
            {
                var f = Search(child.gameObject);
                if (f is not null) return f;
            }
            return null;
        }
    }

    /// <summary>Loads a new scene: every root object not kept across loads is destroyed, then the builder runs.</summary>
    public static void Load(Action? build = null)
    {
        foreach (var root in Roots.ToArray())
            if (!root.KeptAcrossLoads) root.DestroyNow();
        build?.Invoke();
    }

    /// <summary>Destroys every object, kept ones included (engine reset between runs and tests).</summary>
    internal static void DestroyAll()
    {
        foreach (var root in Roots.ToArray()) root.DestroyNow();
        Roots.Clear();
    }
}
