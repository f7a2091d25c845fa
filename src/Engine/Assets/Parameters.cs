namespace Engine.Assets;

/// <summary>Play modes of the package manager; the numbers are fixed.</summary>
public enum PlayMode
{
    /// <summary>Reads a package's source folder directly, without package files or a manifest.</summary>
    EditorSimulate = 0,
    /// <summary>Built-in package files only.</summary>
    Offline = 1,
    /// <summary>Built-in package files, plus a download cache filled from a content server.</summary>
    Host = 2,
    Web = 3,
    Custom = 4,
}

/// <summary>Turns a remote file name into the addresses to fetch it from: the main one first, then the fallback.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);
    string GetRemoteFallbackURL(string fileName);
}

/// <summary>Turns the stored bytes of a package file into the plain zip archive; null means files are stored plain.</summary>
public interface IDecryptionServices
{
    /// <summary>A readable, seekable stream of the plain archive over the stored file.</summary>
    Stream Decrypt(string fileName, Stream stored);
}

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

internal enum FileSystemKind
{
    Builtin,
    Cache,
    Editor,
}

/// <summary>Parameters of a package initialisation; one subclass per play mode.</summary>
public abstract class InitializeParameters
{
    internal abstract PlayMode Mode { get; }
}

public sealed class HostPlayModeParameters : InitializeParameters
{
    public FileSystemParameters? BuiltinFileSystemParameters { get; set; }
    public FileSystemParameters? CacheFileSystemParameters { get; set; }
    internal override PlayMode Mode => PlayMode.Host;
}

public sealed class OfflinePlayModeParameters : InitializeParameters
{
    public FileSystemParameters? BuiltinFileSystemParameters { get; set; }
    internal override PlayMode Mode => PlayMode.Offline;
}

public sealed class EditorSimulateModeParameters : InitializeParameters
{
    public FileSystemParameters? EditorFileSystemParameters { get; set; }
    internal override PlayMode Mode => PlayMode.EditorSimulate;
}

/// <summary>Remote services over base addresses: a file's address is its base joined to the file name by "/".</summary>
public sealed class BaseUrlRemoteServices(string mainBase, string? fallbackBase = null) : IRemoteServices
{
    private readonly string _main = mainBase.TrimEnd('/');
    private readonly string _fallback = (fallbackBase ?? mainBase).TrimEnd('/');

    public string GetRemoteMainURL(string fileName) => _main + "/" + fileName;
    public string GetRemoteFallbackURL(string fileName) => _fallback + "/" + fileName;
}
