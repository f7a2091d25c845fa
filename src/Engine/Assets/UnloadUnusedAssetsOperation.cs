namespace Engine.Assets;

/// <summary>Unloading of the assets and package files that nothing references.</summary>
public sealed class UnloadUnusedAssetsOperation : AssetOperation
{
    internal UnloadUnusedAssetsOperation() { }
}
