using System.Text.Json;

namespace Engine.Assets;

/// <summary>An asset: its location, the package file holding it, the entry inside that file and its kind.</summary>
public sealed record PackageAsset(string Location, string File, string Entry, AssetKind Kind);
