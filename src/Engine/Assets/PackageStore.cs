using System.Collections.Concurrent;
using System.Text;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// Where one package's files live: the read-only built-in folder and the cache folder, laid out as
/// <c>{cache}/{package}.version</c> (active version), <c>{cache}/manifests/</c> (manifests and signatures),
/// <c>{cache}/files/</c> (verified package files, and partial downloads beside them as <c>.NAME.part</c>: a
/// rename within one folder takes no file-system-wide lock, so parallel downloads do not queue on it).
/// Every name joined to these folders has passed <see cref="PackageNames"/>, and every write goes to a
/// temporary file first and is renamed into place once complete. One downloader at a time fills the cache:
/// it holds <c>{cache}/download.lock</c> while it runs.
/// </summary>
internal sealed class PackageStore
{
    // Files whose hash was checked in this process, by path, size and write time: a file is hashed once
    // per change, not on every load.
    private static readonly ConcurrentDictionary<string, (long Size, DateTime Written)> Verified = new(StringComparer.Ordinal);

    private int _damagedRemoved;

    // Joined once: every file's paths start with it, and a download of many small files builds thousands.
    private readonly string? _filesFolder;

    public PackageStore(string package, string? builtinRoot, string? cacheRoot, IDecryptionServices? decryption)
    {
        Package = package;
        BuiltinRoot = builtinRoot;
        CacheRoot = cacheRoot;
        Decryption = decryption;
        _filesFolder = cacheRoot is null ? null : Path.Combine(cacheRoot, "files");
    }

    public string Package { get; }
    public string? BuiltinRoot { get; }
    public string? CacheRoot { get; }
    public IDecryptionServices? Decryption { get; }

    /// <summary>Cache copies that failed their check at load and were removed.</summary>
    public int DamagedRemoved => Volatile.Read(ref _damagedRemoved);

    public string FilesFolder => _filesFolder ?? RequireCache();
    // Where older versions kept partial downloads; what is there is taken over or removed.
    private string OldDownloadingFolder => Path.Combine(RequireCache(), "downloading");
    private string ManifestFolder => Path.Combine(RequireCache(), "manifests");

    public static string DefaultBuiltinRoot(string package) => Path.Combine(Application.streamingAssetsPath, "Packages", package);

    public static string DefaultCacheRoot(string package) => Path.Combine(Application.persistentDataPath, "Packages", package);

    public void CreateCacheFolders()
    {
        // A file where a cache folder belongs (a stray copy, a damaged file system) would fail every start
        // until removed by hand: it is kept aside, as a damaged preference file is, and the cache starts again.
        var root = RequireCache();
        foreach (var folder in new[] { Path.GetDirectoryName(root), root, FilesFolder, ManifestFolder })
        {
            if (folder is null || Directory.Exists(folder) || (!File.Exists(folder) && new FileInfo(folder).LinkTarget is null)) continue;
            var aside = TempFiles.DamagedNameBeside(folder);
            File.Move(folder, aside);
            EngineLog.LogWarning($"Package {Package}: '{folder}' is a file where the cache keeps a folder; it was moved to '{aside}'.");
        }
        Directory.CreateDirectory(FilesFolder);
        Directory.CreateDirectory(ManifestFolder);
    }

    public string CachedFile(string name) => Path.Combine(FilesFolder, Checked(name));

    // A name no manifest file can have (those start with a letter or digit).
    public string PartialFile(string name) => string.Concat(FilesFolder, PartialPrefix, Checked(name), PartialSuffix);

    private static readonly string PartialPrefix = Path.DirectorySeparatorChar + ".";

    private const string PartialSuffix = ".part";

    /// <summary>True when the cache holds the file with the manifest's size (its hash was checked when it entered).</summary>
    public bool IsCached(PackageFile file) => CacheRoot is not null && HasSize(CachedFile(file.Name), file.Size);

    /// <summary>The size of every file in the cache by name, from one listing of the folder (not one look-up a file).</summary>
    public Dictionary<string, long> CachedSizes()
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        var folder = new DirectoryInfo(FilesFolder);
        if (!folder.Exists) return sizes;
        foreach (var f in folder.EnumerateFiles()) sizes[f.Name] = f.Length;
        return sizes;
    }

    public bool IsBuiltin(PackageFile file) => BuiltinRoot is not null && HasSize(Path.Combine(BuiltinRoot, Checked(file.Name)), file.Size);

    /// <summary>The local copy of a package file (cache first, then built-in), or null when there is none.</summary>
    public (string Path, bool FromCache)? Locate(PackageFile file)
    {
        if (CacheRoot is not null && File.Exists(CachedFile(file.Name))) return (CachedFile(file.Name), true);
        if (BuiltinRoot is not null)
        {
            var p = Path.Combine(BuiltinRoot, Checked(file.Name));
            if (File.Exists(p)) return (p, false);
        }
        return null;
    }

    /// <summary>
    /// Checks a local copy's size and SHA-256 against the manifest; a cache copy that fails is evicted so
    /// that the next download fetches it again. Throws saying what did not match.
    /// </summary>
    public void Verify(PackageFile file, string path, bool fromCache)
    {
        var info = new FileInfo(path);
        if (Verified.TryGetValue(path, out var seen) && seen == (info.Length, info.LastWriteTimeUtc) && info.Length == file.Size) return;
        string? problem = null;
        if (info.Length != file.Size) problem = $"its size is {info.Length} bytes, the manifest says {file.Size}";
        else
        {
            var hash = PackageFiles.HashFile(path);
            if (!string.Equals(hash, file.Sha256, StringComparison.OrdinalIgnoreCase)) problem = $"its SHA-256 is {hash}, the manifest says {file.Sha256}";
        }
        if (problem is null)
        {
            Verified[path] = (info.Length, info.LastWriteTimeUtc);
            return;
        }
        Verified.TryRemove(path, out _);
        if (fromCache)
        {
            TryDelete(path);
            Interlocked.Increment(ref _damagedRemoved);
            throw new PackageException($"Package file {file.Name} in the cache failed its check ({problem}); it was removed and will be downloaded again.");
        }
        throw new PackageException($"Built-in package file {path} failed its check ({problem}).");
    }

    /// <summary>Marks a file as checked (a download that was just hashed while it was written), by its size and write time.</summary>
    public static void MarkVerified(string path, long size, DateTime written) => Verified[path] = (size, written);

    // ---- manifests -------------------------------------------------------------------------------

    /// <summary>The version recorded as active in the cache, when it is a valid version text.</summary>
    public string? ReadActiveVersion() => CacheRoot is null ? null : ReadVersionFile(Path.Combine(CacheRoot, PackageNames.VersionFile(Package)));

    public string? ReadBuiltinVersion() => BuiltinRoot is null ? null : ReadVersionFile(Path.Combine(BuiltinRoot, PackageNames.VersionFile(Package)));

    private static string? ReadVersionFile(string path)
    {
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path, Encoding.UTF8).Trim();
        PackageNames.CheckVersion(text, "version file " + path);
        return text;
    }

    public (byte[] Manifest, byte[] Signature)? ReadCachedManifest(string version) => CacheRoot is null ? null : ReadPair(ManifestFolder, version);

    public (byte[] Manifest, byte[] Signature)? ReadBuiltinManifest(string version) => BuiltinRoot is null ? null : ReadPair(BuiltinRoot, version);

    public string BuiltinManifestPath(string version) => Path.Combine(BuiltinRoot ?? "", PackageNames.ManifestFile(Package, version));

    public string CachedManifestPath(string version) => Path.Combine(ManifestFolder, PackageNames.ManifestFile(Package, version));

    private (byte[], byte[])? ReadPair(string folder, string version)
    {
        PackageNames.CheckVersion(version, "manifest");
        var m = Path.Combine(folder, PackageNames.ManifestFile(Package, version));
        var s = Path.Combine(folder, PackageNames.SignatureFile(Package, version));
        if (!File.Exists(m)) return null;
        return (File.ReadAllBytes(m), File.Exists(s) ? File.ReadAllBytes(s) : Array.Empty<byte>());
    }

    /// <summary>Stores a verified manifest and records its version as active.</summary>
    public void SaveManifest(string version, byte[] manifest, byte[] signature)
    {
        PackageNames.CheckVersion(version, "manifest");
        CreateCacheFolders();
        PackageFiles.WriteAtomic(Path.Combine(ManifestFolder, PackageNames.SignatureFile(Package, version)), signature);
        PackageFiles.WriteAtomic(Path.Combine(ManifestFolder, PackageNames.ManifestFile(Package, version)), manifest);
        SetActiveVersion(version);
    }

    public void SetActiveVersion(string version)
    {
        PackageNames.CheckVersion(version, "manifest");
        PackageFiles.WriteAtomic(Path.Combine(RequireCache(), PackageNames.VersionFile(Package)), new UTF8Encoding(false).GetBytes(version));
    }

    public void DeleteCachedManifest(string version)
    {
        TryDelete(Path.Combine(ManifestFolder, PackageNames.ManifestFile(Package, version)));
        TryDelete(Path.Combine(ManifestFolder, PackageNames.SignatureFile(Package, version)));
        if (ReadActiveVersionQuietly() == version) TryDelete(Path.Combine(RequireCache(), PackageNames.VersionFile(Package)));
    }

    private string? ReadActiveVersionQuietly()
    {
        try { return ReadActiveVersion(); }
        catch (PackageException) { return null; }
    }

    public static void TryDelete(string path) => PackageFiles.TryDelete(path);

    /// <summary>Removes what killed writers left: temporary files of the version and manifest writes.</summary>
    public void RemoveStaleTemps()
    {
        PackageFiles.RemoveStaleTemps(RequireCache());
        PackageFiles.RemoveStaleTemps(ManifestFolder);
    }

    /// <summary>
    /// Takes the cache's download lock (an OS lock on "download.lock", released by the kernel when the
    /// holder dies), or answers null when another downloader, in this process or another, holds it.
    /// </summary>
    public FileStream? TryLockDownloads()
    {
        try
        {
            return new FileStream(Path.Combine(RequireCache(), "download.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            return null;
        }
    }

    // A held lock: EWOULDBLOCK from flock on Linux (the runtime passes the errno), a sharing violation on Windows.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    /// <summary>
    /// Removes partial files of files that are not to be downloaded now (an older version's, or ones cached
    /// since); those of an older version's folder that are wanted move beside the cache files to be resumed.
    /// </summary>
    public void RemovePartialsExcept(IEnumerable<PackageFile> wanted)
    {
        // By name: the names exist already, where a path each would be built for thousands of files.
        var keep = wanted.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        var byName = keep.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var path in Directory.EnumerateFiles(FilesFolder, ".*" + PartialSuffix))
        {
            var name = Path.GetFileName(path.AsSpan());
            if (name.Length <= 1 + PartialSuffix.Length || !byName.Contains(name[1..^PartialSuffix.Length])) TryDelete(path);
        }
        if (!Directory.Exists(OldDownloadingFolder)) return;
        foreach (var old in Directory.EnumerateFiles(OldDownloadingFolder))
        {
            var name = Path.GetFileName(old);
            var moved = name.EndsWith(PartialSuffix, StringComparison.Ordinal) && PackageNames.IsValidFileName(name[..^PartialSuffix.Length])
                ? PartialFile(name[..^PartialSuffix.Length]) : null;
            if (moved is not null && keep.Contains(name[..^PartialSuffix.Length]) && !File.Exists(moved)) File.Move(old, moved);
            else TryDelete(old);
        }
        try { Directory.Delete(OldDownloadingFolder); }
        catch (IOException) { }
    }

    private static bool HasSize(string path, long size)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == size;
    }

    private string RequireCache() => CacheRoot ?? throw new InvalidOperationException($"Package {Package} has no cache file system.");

    // The manifest parser refuses such names already; this keeps any other caller honest too.
    private static string Checked(string name) =>
        PackageNames.IsValidFileName(name) ? name : throw new PackageException($"'{PackageNames.Shorten(name)}' is not a plain file name.");

    internal static void ResetVerified() => Verified.Clear();
}
