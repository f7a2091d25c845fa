/*
 * Loads two settings assets from the built-in resources on first read and keeps them in static
 * fields. FrameworkGlobalSettings and HotCodeCustomGlobalSettings are views into the first asset,
 * so reading either can trigger its load. The two setters change that shared object in place, and
 * StateLoadAssembly later reads the lists from it.
 */
using Engine.Runtime;

namespace Launch;

/// <summary>Static access to the settings assets, loaded once from the built-in resources.</summary>
public static class SettingsUtils
{
    public const string GlobalSettingsPath = "Settings/GameSettings";
    private const string TextureBuildSettingsPath = "Settings/TextureBuildSettings";

    private static GameSettings? _engineGlobalSettings;
    private static TextureBuildSettings? _textureBuildSettings;

    public static GameSettings? GlobalSettings
    {
        get
        {
            // A failed load leaves the field null, so the next read searches again and logs the
            // error again.
            if (_engineGlobalSettings == null) _engineGlobalSettings = GetSingletonAssetsByResources<GameSettings>(GlobalSettingsPath);
            return _engineGlobalSettings;
        }
    }

    public static GlobalSettings? FrameworkGlobalSettings => GlobalSettings?.GlobalSettings;

    public static HotCodeCustomGlobalSettings? HotCodeCustomGlobalSettings => GlobalSettings?.HotCodeCustomGlobalSettings;

    public static TextureBuildSettings? TextureBuildSettings
    {
        get
        {
            if (_textureBuildSettings == null) _textureBuildSettings = GetSingletonAssetsByResources<TextureBuildSettings>(TextureBuildSettingsPath);
            return _textureBuildSettings;
        }
    }

    /// <summary>
    /// The order of the names matters: StateLoadAssembly loads these assemblies one after another
    /// in list order, and rejects a name with a path separator or "..". Pass a separate list,
    /// because the block's own would be emptied by Clear before it is copied.
    /// </summary>
    public static void SetHotCodeHotUpdateAssemblies(List<string> names)
    {
        var block = HotCodeCustomGlobalSettings ?? throw new InvalidOperationException("Settings asset \"" + GlobalSettingsPath + "\" is missing.");
        block.HotUpdateAssemblies.Clear();
        block.HotUpdateAssemblies.AddRange(names);
    }

    public static void SetHotCodeAotMetaAssemblies(List<string> names)
    {
        var block = HotCodeCustomGlobalSettings ?? throw new InvalidOperationException("Settings asset \"" + GlobalSettingsPath + "\" is missing.");
        block.AOTMetaAssemblies.Clear();
        block.AOTMetaAssemblies.AddRange(names);
    }

    /// <summary>
    /// With root "R", env "test" and version "1.2" the result is "R/test/android/1.2". A rooted env
    /// would make Path.Combine drop the root.
    /// </summary>
    public static string GetResDownLoadPath(string env, bool fullback)
    {
        var block = FrameworkGlobalSettings ?? throw new InvalidOperationException("Settings asset \"" + GlobalSettingsPath + "\" is missing.");
        var root = fullback ? block.FallbackResUpdateCdnUrl : block.ResUpdateCdnUrl;
        return System.IO.Path.Combine(root, env, GetPlatformName().ToLowerInvariant(), Application.version).Replace('\\', '/');
    }

    public static string GetPlatformName() => "Android";

    /// <summary>
    /// A missing asset is logged and answered with null; no instance is created, so callers must
    /// handle null.
    /// </summary>
    private static T? GetSingletonAssetsByResources<T>(string assetsPath) where T : ScriptableAsset
    {
        var asset = Resources.Load<T>(assetsPath);
        if (asset != null) return asset;
        EngineLog.LogError("Could not found " + typeof(T).Name + " asset\uFF0Cso auto create:" + assetsPath + ".");
        return null;
    }

    /// <summary>Forgets the loaded assets (tests).</summary>
    internal static void Reset()
    {
        _engineGlobalSettings = null;
        _textureBuildSettings = null;
    }
}
