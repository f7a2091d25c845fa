using Engine.Runtime;

namespace Preview;

/// <summary>Opens the effect preview scene from its layout among the built-in resources.</summary>
public static class EffectPreviewScene
{
    public const string LayoutPath = "Prefab/EffectPreview";

    /// <summary>Creates the scene's objects and answers its preview component.</summary>
    public static EffectScenePreview Open()
    {
        var layout = Resources.Load<Prefab>(LayoutPath)
            ?? throw new FileNotFoundException($"Effect preview layout '{LayoutPath}' not found under the built-in resources '{Resources.RootPath}'.");
        var root = EngineObject.Instantiate(layout);
        var preview = root.GetComponentInChildren<EffectScenePreview>();
        if (preview is not null) return preview;
        EngineObject.DestroyImmediate(root);
        throw new InvalidOperationException($"Effect preview layout '{LayoutPath}' has no {nameof(EffectScenePreview)} component.");
    }
}
