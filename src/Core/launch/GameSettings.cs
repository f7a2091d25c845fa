using Engine.Runtime;

namespace Launch;

/// <summary>An integer pair (x, y).</summary>
public record struct Vector2Int(int x, int y);

/// <summary>World-map geometry, offered to the game logic.</summary>
[Serializable]
public class WorldMapSettings
{
    public Vector2Int Size = new(60, 60);
    public Vector2Int TileSize = new(32, 16);
    public Vector2Int MapScale = new(40, 40);
}

/// <summary>Resource download addresses and the package version.</summary>
[Serializable]
public class GlobalSettings
{
    /// <summary>Default content host of a new settings block; the shipped asset names the real one.</summary>
    public const string DefaultContentHost = "http://127.0.0.1:8080";

    public string ResUpdateCdnUrl = DefaultContentHost + "/VelmarchMini/Environment";
    public string FallbackResUpdateCdnUrl = DefaultContentHost + "/VelmarchMini/Environment";
    public string PackageVersion = "0.0.1";

    /// <summary>
    /// Public key (PEM or base64 of a P-256 SubjectPublicKeyInfo) that package manifests must be signed
    /// with; downloaded code runs only from a manifest it verifies. Empty: the player supplies the key.
    /// </summary>
    public string ManifestPublicKey = "";
}

/// <summary>Which code assemblies to supplement and to load, and where their files lie.</summary>
[Serializable]
public class HotCodeCustomGlobalSettings
{
    public bool Enable => true;
    public List<string> HotUpdateAssemblies = new() { "GameLogic" };

    // One entry per platform library, in this order: tweening, Protocol Buffers, JSON, the kit's core, main,
    // resource and UI modules, base-library extensions and system, task library, engine core, asset-package
    // manager, base-library core. Here the tween, kit, task, engine and asset layers share Engine.dll; the
    // shipped asset lists each assembly once.
    public List<string> AOTMetaAssemblies = new()
    {
        "Engine.dll",
        "Google.Protobuf.dll",
        "Newtonsoft.Json.dll",
        "Engine.dll",
        "Engine.dll",
        "Engine.dll",
        "System.Core.dll",
        "System.dll",
        "Engine.dll",
        "Engine.dll",
        "Engine.dll",
        "Engine.dll",
        "System.Private.CoreLib.dll",
    };

    public string LogicMainDllName = "GameLogic.dll";
    public string AssemblyTextAssetExtension = ".bytes";
    public string HotUpdateAssemblyTextAssetPath = "Assets/_BundleResource/Codes";
    public string AotAssemblyTextAssetPath = "AOTDll/";
}

/// <summary>The launcher's build-time configuration asset ("Settings/GameSettings").</summary>
public class GameSettings : ScriptableAsset
{
    [SerializeField] private WorldMapSettings _worldMapSettings = new();
    [SerializeField] private GlobalSettings _globalSettings = new();
    [SerializeField] private HotCodeCustomGlobalSettings _hotCodeCustomGlobalSettings = new();

    public WorldMapSettings WorldMapSettings => _worldMapSettings;
    public GlobalSettings GlobalSettings => _globalSettings;
    public HotCodeCustomGlobalSettings HotCodeCustomGlobalSettings => _hotCodeCustomGlobalSettings;
}

/// <summary>Settings of the content-building tools; nothing reads them at run time.</summary>
public class TextureBuildSettings : ScriptableAsset
{
    public string AtlasOutputPath = "Assets/ArtResources/Atlas/";
    public List<string> TexturePath = new() { "Assets/ArtResources/UI" };
    public string[] IgnoredDirectories = { "Atlas", "Texture", "Design" };
    public int BigTextureSize = 1024;
}

/// <summary>A rule of the UI script generator; nothing in the launcher uses it.</summary>
[Serializable]
public class ScriptGenerateRuler
{
    public string UiElementRegex;
    public string ComponentName;

    public ScriptGenerateRuler(string uiElementRegex, string componentName)
    {
        UiElementRegex = uiElementRegex;
        ComponentName = componentName;
    }
}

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

    public static string GetResDownLoadPath(string env, bool fullback)
    {
        var block = FrameworkGlobalSettings ?? throw new InvalidOperationException("Settings asset \"" + GlobalSettingsPath + "\" is missing.");
        var root = fullback ? block.FallbackResUpdateCdnUrl : block.ResUpdateCdnUrl;
        return System.IO.Path.Combine(root, env, GetPlatformName().ToLowerInvariant(), Application.version).Replace('\\', '/');
    }

    public static string GetPlatformName() => "Android";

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
