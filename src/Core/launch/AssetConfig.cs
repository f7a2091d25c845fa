/*
 * Holds names and asset paths as compile-time constants, so assemblies built against them keep old
 * values until rebuilt.
 */
namespace Launch;

/// <summary>Constants of the launcher.</summary>
public static class AssetConfig
{
    public const string HotUpdateMainDll = "GameLogic.dll";
    public const string DefaultPackage = "DefaultPackage";
    public const string GameMain = "Assets/_BundleResource/Common/GameMain";
    public const string CodeBasePath = "Assets/_BundleResource/Codes/";
}
