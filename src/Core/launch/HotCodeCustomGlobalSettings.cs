namespace Launch;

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
