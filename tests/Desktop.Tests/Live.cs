using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>Scene lookups of the window tests: the live components of a kind, and one component by path.</summary>
internal static class Live
{
    /// <summary>Every component of the kind under the scene's roots that is not being destroyed.</summary>
    public static T[] All<T>() where T : Component =>
        Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(true)).Where(v => v != null && !v.gameObject.DestroyPending).ToArray();

    /// <summary>The component at a path under a root; fails naming the path when there is none.</summary>
    public static T At<T>(Transform root, string path) where T : Component =>
        root.Find(path)?.gameObject.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} at '{path}' under '{root.name}'");
}
