using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Enumeration;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;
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
    // Files whose hash was checked in this process, by path, with what the file was then: size, write time,
    // change time and which file (device and inode). A file is hashed once per change, not on every load; a
    // copy put at the name, or the file rewritten and its write time set back, differs in its identity or
    // change time and is hashed again. Where the system does not say which file it is, nothing is kept.
    private static readonly ConcurrentDictionary<string, FileKinds.Opened> Verified = new(StringComparer.Ordinal);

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

    /// <summary>The name of a file's partial download in the files folder, as <see cref="CachedSizes"/> lists it.</summary>
    public static string PartialFileName(string name) => string.Concat(".", Checked(name), PartialSuffix);

    /// <summary>
    /// The bytes each file's partial download holds (0 when there is none), from a listing of the files folder
    /// (<see cref="CachedSizes"/>), or else in the folder older versions used, whose partial files are taken over.
    /// </summary>
    public long[] PartialSizes(IReadOnlyList<PackageFile> files, IReadOnlyDictionary<string, long> listing)
    {
        var old = Directory.Exists(OldDownloadingFolder);
        var sizes = new long[files.Count];
        for (var i = 0; i < files.Count; i++)
        {
            if (listing.TryGetValue(PartialFileName(files[i].Name), out var size)) sizes[i] = size;
            else if (old && new FileInfo(Path.Combine(OldDownloadingFolder, Checked(files[i].Name) + PartialSuffix)) is { Exists: true } info) sizes[i] = info.Length;
        }
        return sizes;
    }

    /// <summary>
    /// The size of every file in the cache by name, from one listing of the folder (not one look-up a file). Only
    /// regular files count: a link (not followed), a folder, a socket or a FIFO at a name is not a cached file.
    /// </summary>
    public Dictionary<string, long> CachedSizes()
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!Directory.Exists(FilesFolder)) return sizes;
        // Names from the listing, each size looked up by name in the folder held open (not by a path walked from
        // the root), with no file object or permission look-up for each entry.
        using var folder = FileKinds.TryOpenFolder(FilesFolder);
        var entries = new FileSystemEnumerable<(string Name, long Size)>(FilesFolder, (ref FileSystemEntry e) =>
        {
            var name = e.FileName.ToString();
            if (folder is null) return (name, e.Length);
            return (name, FileKinds.TryStat(folder, name, out var kind, out var size) && kind == FileKinds.Kind.File ? size : -1);
        }, AllEntries)
        {
            ShouldIncludePredicate = (ref FileSystemEntry e) => !e.IsDirectory,
        };
        foreach (var (name, size) in entries)
            if (size >= 0) sizes[name] = size;
        return sizes;
    }

    private static readonly EnumerationOptions AllEntries = new() { AttributesToSkip = 0 };

    public bool IsBuiltin(PackageFile file) => BuiltinRoot is not null && HasSize(Path.Combine(BuiltinRoot, Checked(file.Name)), file.Size);

    /// <summary>
    /// The local copy of a package file (cache first, then built-in), open for reading and checked, or null
    /// when there is none. The copy that was checked is the one read: a removal or replacement after the
    /// check does not reach it. What is no file of the cache's own at the cached name is taken out of it
    /// (<see cref="TakeOutForeign"/>) as a damaged copy is.
    /// </summary>
    public (FileStream Stream, string Path, bool FromCache)? OpenChecked(PackageFile file)
    {
        foreach (var (path, fromCache) in new[] { (CacheRoot is null ? null : CachedFile(file.Name), true), (BuiltinRoot is null ? null : Path.Combine(BuiltinRoot, Checked(file.Name)), false) })
        {
            if (path is null) continue;
            if (OpenFile(path, fromCache, out var foreign) is not { } open)
            {
                if (fromCache && foreign is { } kind) TakeOutForeign(file, path, kind);
                continue;
            }
            try
            {
                Verify(file, path, open.Handle, open.Status, fromCache);
                return (new FileStream(open.Handle, FileAccess.Read, 1 << 16), path, fromCache);
            }
            catch
            {
                open.Handle.Dispose();
                throw;
            }
        }
        return null;
    }

    /// <summary>
    /// True when the cache holds the file with the manifest's size and SHA-256, all read from one open of it.
    /// False when it holds none (never, or removed a moment ago: a missing file, not a damaged one) or one of
    /// another size (which the download replaces). A copy of the right size with other bytes is evicted so
    /// that the next download fetches it again, and this throws saying so; so is anything at the name that is
    /// no file of the cache's own (<see cref="TakeOutForeign"/>).
    /// </summary>
    public bool IsCachedAndSound(PackageFile file) => IsCachedAndSound(file, null);

    /// <summary>As <see cref="IsCachedAndSound(PackageFile)"/>, the file's name looked up in the files folder held open.</summary>
    private bool IsCachedAndSound(PackageFile file, SafeFileHandle? filesFolder)
    {
        var path = CachedFile(file.Name);
        if (OpenFile(path, fromCache: true, out var foreign, filesFolder, file.Name) is not { } open)
        {
            if (foreign is { } kind) TakeOutForeign(file, path, kind);
            return false;
        }
        using var handle = open.Handle;
        if (open.Status.Size != file.Size) return false;
        Verify(file, path, handle, open.Status, fromCache: true);
        return true;
    }

    /// <summary>
    /// Checks cached files (<see cref="IsCachedAndSound"/>) on a few threads, in order: the count of sound
    /// ones and why each removed one failed. Files the cache does not hold are in neither.
    /// </summary>
    public async Task<(int Sound, string[] Removed)> VerifyCached(IReadOnlyList<PackageFile> files, CancellationToken cancel)
    {
        var next = -1;
        var sound = 0;
        var removed = new ConcurrentBag<string>();
        using var folder = FileKinds.TryOpenFolder(FilesFolder);
        void Work()
        {
            for (int i; !cancel.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < files.Count;)
            {
                try
                {
                    if (IsCachedAndSound(files[i], folder)) Interlocked.Increment(ref sound);
                }
                catch (PackageException e)
                {
                    removed.Add(e.Message);
                }
            }
        }
        var workers = new Task[Math.Min(files.Count, CheckThreads(files))];
        for (var w = 0; w < workers.Length; w++) workers[w] = Task.Run(Work, cancel);
        await Task.WhenAll(workers).ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
        return (sound, removed.Order(StringComparer.Ordinal).ToArray());
    }

    // A small file's check is mostly system calls, which contend in the kernel when threads share a process and
    // a folder: 10,000 files of 1 KiB took 124 ms of CPU on one thread and 143 on two. Hashing is what threads
    // speed up, so the check takes one for each 16 MiB there is to hash, up to four.
    private static int CheckThreads(IReadOnlyList<PackageFile> files) => (int)Math.Clamp(files.Sum(f => f.Size) / (16 << 20), 1, 4);

    /// <summary>
    /// A regular file open for reading with what it is, or null when there is none at the path: then
    /// <paramref name="foreign"/> says what is there instead, if anything. At a cached name a link is not
    /// followed: the cache reads only files of its own, never what a link leads to.
    /// </summary>
    private static (SafeFileHandle Handle, FileKinds.Opened Status)? OpenFile(string path, bool fromCache, out FileKinds.Kind? foreign, SafeFileHandle? folder = null, string? name = null)
    {
        if (FileKinds.TryOpenRead(path, out foreign, folder, name, followLinks: !fromCache) is not { } handle) return null;
        FileKinds.Opened status;
        try
        {
            status = FileKinds.Stat(handle);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        if (status.Kind == FileKinds.Kind.File) return (handle, status);
        // A folder or FIFO (opened without waiting) is no package file.
        handle.Dispose();
        foreign = status.Kind;
        return null;
    }

    /// <summary>
    /// Takes what is no file of the cache's own out of a cached name, so that the download puts the file there:
    /// a link (never what it leads to), socket, FIFO or device is removed, a folder is moved aside whole, as a
    /// file where the cache keeps a folder is. Throws saying so, as for a damaged copy.
    /// </summary>
    private void TakeOutForeign(PackageFile file, string path, FileKinds.Kind kind)
    {
        Verified.TryRemove(path, out _);
        string done;
        if (kind == FileKinds.Kind.Folder)
        {
            try
            {
                done = $"it was moved to '{MoveFolderAside(path)}'";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PackageException($"Package file {file.Name} in the cache is a folder, not a file of the cache's own, and it could not be moved aside: {e.Message}");
            }
        }
        else
        {
            TryDelete(path);
            done = "it was removed";
        }
        Interlocked.Increment(ref _damagedRemoved);
        throw new PackageException($"Package file {file.Name} in the cache is {FileKinds.Describe(kind)}, not a file of the cache's own; {done} and will be downloaded again.");
    }

    private static string MoveFolderAside(string path)
    {
        var aside = TempFiles.DamagedNameBeside(path);
        Directory.Move(path, aside);
        return aside;
    }

    /// <summary>
    /// Renames a download that passed its check from its partial file into the cache, over whatever is at the
    /// name: the rename replaces a file, a link (never what it leads to), a socket or a FIFO; a folder, which
    /// it cannot replace, is moved aside first. The file is then known as checked, and the partial file closed.
    /// </summary>
    public void MoveIntoCache(FileStream part, PackageFile file)
    {
        var target = CachedFile(file.Name);
        // Renamed while still open where the system allows it, so that what the file is after the rename (which
        // sets its change time) is read from the file itself, not looked up by a name another process could reuse.
        var open = OperatingSystem.IsLinux();
        try
        {
            if (!open) part.Dispose();
            try
            {
                File.Move(PartialFile(file.Name), target, overwrite: true);
            }
            catch (IOException) when (FileKinds.TryStat(target, out var there, out _, followLinks: false) && there.Kind == FileKinds.Kind.Folder)
            {
                var aside = MoveFolderAside(target);
                EngineLog.LogWarning($"Package {Package}: '{target}' was a folder where the cache keeps package file {file.Name}; it was moved to '{aside}'.");
                File.Move(PartialFile(file.Name), target, overwrite: true);
            }
            if (open && FileKinds.Stat(part.SafeFileHandle) is { Id: not null } status) Verified[target] = status;
        }
        finally
        {
            part.Dispose();
        }
    }

    /// <summary>
    /// Checks an open local copy's size and SHA-256 against the manifest (unless this process checked this very
    /// file before and it is unchanged: <see cref="Verified"/>); a cache copy that fails is evicted so that the
    /// next download fetches it again. Throws saying what did not match.
    /// </summary>
    private void Verify(PackageFile file, string path, SafeFileHandle handle, FileKinds.Opened status, bool fromCache)
    {
        var size = status.Size;
        if (size == file.Size && status.Id is not null && Verified.TryGetValue(path, out var seen) && seen == status) return;
        var problem = size != file.Size ? $"its size is {size} bytes, the manifest says {file.Size}" : HashProblem(handle, file);
        if (problem is null)
        {
            if (status.Id is not null) Verified[path] = status;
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

    // Large enough that a big file takes few reads; rented, so thousands of small checks allocate nothing.
    private const int HashBlock = 128 * 1024;

    /// <summary>Null when the open file's bytes (the manifest's size of them) have the manifest's SHA-256, else what does not match.</summary>
    private static string? HashProblem(SafeFileHandle handle, PackageFile file)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(file.Size, 1, HashBlock));
        try
        {
            // A small file is read whole and hashed in one call; a larger one block by block.
            using var hasher = file.Size > buffer.Length ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
            for (long at = 0; at < file.Size;)
            {
                var into = hasher is null ? buffer.AsSpan((int)at, (int)(file.Size - at)) : buffer.AsSpan(0, (int)Math.Min(buffer.Length, file.Size - at));
                var n = RandomAccess.Read(handle, into, at);
                if (n == 0) return $"it ended after {at} bytes, the manifest says {file.Size}";
                hasher?.AppendData(into[..n]);
                at += n;
            }
            if (hasher is null) SHA256.HashData(buffer.AsSpan(0, (int)file.Size), digest);
            else hasher.GetHashAndReset(digest);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        Span<char> hex = stackalloc char[SHA256.HashSizeInBytes * 2];
        Convert.TryToHexStringLower(digest, hex, out _);
        return hex.Equals(file.Sha256, StringComparison.OrdinalIgnoreCase) ? null : $"its SHA-256 is {hex.ToString()}, the manifest says {file.Sha256}";
    }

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
