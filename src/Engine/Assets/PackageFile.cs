using System.Text.Json;

namespace Engine.Assets;

/// <summary>A package file: a zip archive named by the manifest, with its size and SHA-256.</summary>
public sealed record PackageFile(string Name, long Size, string Sha256);
