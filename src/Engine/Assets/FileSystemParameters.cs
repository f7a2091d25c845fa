namespace Engine.Assets;

/// <summary>Description of one file system of a package (built-in, cache or source folder).</summary>
public sealed record FileSystemParameters
{
    private FileSystemParameters(FileSystemKind kind) => Kind = kind;

    internal FileSystemKind Kind { get; }

    /// <summary>Folder of the file system; null means the default for the kind and the package.</summary>
    public string? RootFolder { get; init; }

    public IRemoteServices? RemoteServices { get; init; }

    public IDecryptionServices? DecryptionServices { get; init; }

    /// <summary>
    /// Public key (PEM or base64 SubjectPublicKeyInfo) that manifests must be signed with; null means the
    /// manager's <see cref="AssetPackages.ManifestPublicKey"/>.
    /// </summary>
    public string? ManifestPublicKey { get; init; }

    /// <summary>Package files shipped in the read-only data folder (default "{streamingAssets}/Packages/{package}").</summary>
    public static FileSystemParameters CreateDefaultBuiltinFileSystemParameters(IDecryptionServices? decryptionServices = null, string? rootFolder = null) =>
        new(FileSystemKind.Builtin) { DecryptionServices = decryptionServices, RootFolder = rootFolder };

    /// <summary>The download cache (default "{persistentData}/Packages/{package}") filled from the remote services' addresses.</summary>
    public static FileSystemParameters CreateDefaultCacheFileSystemParameters(IRemoteServices remoteServices, IDecryptionServices? decryptionServices = null, string? rootFolder = null) =>
        new(FileSystemKind.Cache)
        {
            RemoteServices = remoteServices ?? throw new ArgumentNullException(nameof(remoteServices)),
            DecryptionServices = decryptionServices,
            RootFolder = rootFolder,
        };

    /// <summary>A package's source folder, read directly (editor simulation).</summary>
    public static FileSystemParameters CreateDefaultEditorFileSystemParameters(string sourceFolder) =>
        new(FileSystemKind.Editor) { RootFolder = sourceFolder ?? throw new ArgumentNullException(nameof(sourceFolder)) };
}
