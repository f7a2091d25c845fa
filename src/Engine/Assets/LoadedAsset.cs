namespace Engine.Assets;

/// <summary>A package record held while an asset is loaded: its load, its holders and its package file.</summary>
internal sealed class LoadedAsset
{
    public required (string Location, bool AsText) Key;
    public required Task<object> Load;
    public string? BundleFile;
    public int Holders;
}
