/*
 * Groups what a build yields: its version, the manifest's path and the manifest itself.
 */
using Engine.Assets;

namespace Content;

public sealed record BuildResult(string Version, string ManifestPath, PackageManifest Manifest);
