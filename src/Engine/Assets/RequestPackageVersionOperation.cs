namespace Engine.Assets;

/// <summary>The remote package version; <see cref="PackageVersion"/> is set when it succeeded.</summary>
public sealed class RequestPackageVersionOperation : AssetOperation
{
    internal RequestPackageVersionOperation() { }

    public string PackageVersion { get; internal set; } = string.Empty;
}
