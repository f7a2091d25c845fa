namespace Engine.Assets;

/// <summary>Update of the active manifest to a version.</summary>
public sealed class UpdatePackageManifestOperation : AssetOperation
{
    internal UpdatePackageManifestOperation() { }
}
