using Engine.Runtime;
using Framework;

namespace Launch.View;

/// <summary>Creates launcher views from their layouts and checks that a layout carries every widget a view needs.</summary>
internal static class ViewLayout
{
    /// <summary>Instantiates the layout under the launcher UI root and answers its view component.</summary>
    public static T Open<T>(string layoutPath) where T : class
    {
        var prefab = Resources.Load<Prefab>(layoutPath)
            ?? throw new FrameworkException($"Layout \"{layoutPath}\" is not among the built-in resources.");
        var parent = global::Launch.Launch.UiRoot;
        var go = EngineObject.Instantiate(prefab, parent != null ? parent!.transform : null, false);
        var view = go.GetComponent<T>();
        if (view is null)
        {
            EngineObject.DestroyImmediate(go);
            throw new FrameworkException($"Layout \"{layoutPath}\" has no {typeof(T).Name} component on its root.");
        }
        return view;
    }

    /// <summary>Fails with the layout and the widget named when a widget reference was left empty.</summary>
    public static void Require(string layoutPath, params (string Name, EngineObject? Widget)[] widgets)
    {
        foreach (var (name, widget) in widgets)
            if (widget == null) throw new FrameworkException($"Layout \"{layoutPath}\" has no widget \"{name}\".");
    }
}
