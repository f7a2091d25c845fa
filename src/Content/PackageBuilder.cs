using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Runtime;

namespace Content;

/// <summary>
/// Builds a package from a source folder: zip archives of the source files (templates "*.prefab.json"
/// and text assets of any other name), named after their folder and their content's SHA-256, then the
/// manifest, its signature and, last, the version file that tells clients the new version.
/// </summary>
public static class PackageBuilder
{
    private const int ProbeSize = 64 * 1024;
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly HashSet<string> Compressed = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".webp", ".ogg", ".mp3", ".mp4", ".webm", ".zip", ".gz", ".br", ".zst", ".7z", ".xz", ".bundle", ".ktx2", ".astc",
    };

    public static async Task<BuildResult> BuildAsync(string sourceFolder, string outputFolder, ECDsa privateKey, BuildOptions? options = null,
        IProgress<BuildProgress>? progress = null, CancellationToken token = default)
    {
        options ??= new BuildOptions();
        PackageNames.CheckPackageName(options.PackageName);
        if (options.Version is not null) PackageNames.CheckVersion(options.Version, "build");
        var src = Path.GetFullPath(sourceFolder);
        var outDir = Path.GetFullPath(outputFolder);
        if (!Path.Exists(src)) throw new PackageException($"Source folder {src} does not exist.");
        if (Inside(outDir, src) || Inside(src, outDir))
            throw new PackageException($"The output folder {outDir} and the source folder {src} must not contain each other.");

        // The output folder first, so that the source walk finds it wherever a link puts it; one that cannot be
        // written fails here, as the user named it.
        FileSystemFailure.MakeWritableFolder(outDir, outputFolder, "the output folder");
        var sources = SourceTree.List(src, outDir);
        var byLocation = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var rel in sources)
        {
            var location = PackageManifest.LocationOfEntry(rel);
            if (!byLocation.TryAdd(location, rel))
                throw new PackageException($"Source files {byLocation[location]} and {rel} would both be the asset '{location}'.");
            if (PackageManifest.KindOfEntry(rel) == AssetKind.Prefab) CheckTemplate(Path.Combine(src, rel), rel, location);
        }
        var groups = sources
            .GroupBy(rel => options.Pack == PackMode.File ? rel : (Path.GetDirectoryName(rel)?.Replace('\\', '/') ?? ""), StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (Key: g.Key, Files: g.ToArray()))
            .ToArray();

        try
        {
            return await WriteAsync(src, outDir, sources, groups, privateKey, options, progress, token).ConfigureAwait(false);
        }
        catch (Exception e) when (FileSystemFailure.IsOutOfRoom(e))
        {
            // Said of the folder the user gave, not of the work file the write went to.
            throw new IOException(FileSystemFailure.Say("write to the output folder", outputFolder, e), e);
        }
    }

    private static async Task<BuildResult> WriteAsync(string src, string outDir, string[] sources, (string Key, string[] Files)[] groups,
        ECDsa privateKey, BuildOptions options, IProgress<BuildProgress>? progress, CancellationToken token)
    {
        RemoveStaleWork(outDir);
        var work = Path.Combine(outDir, TempFiles.OwnedName(WorkPrefix));
        Directory.CreateDirectory(work);
        var total = sources.Sum(rel => new FileInfo(Path.Combine(src, rel)).Length);
        long bytesDone = 0;
        var filesDone = 0;
        var results = new (PackageFile File, string[] Entries)[groups.Length];
        try
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, groups.Length),
                new ParallelOptions { MaxDegreeOfParallelism = options.Parallelism > 0 ? options.Parallelism : Environment.ProcessorCount, CancellationToken = token },
                async (i, ct) =>
                {
                    var (key, files) = groups[i];
                    var temp = Path.Combine(work, i.ToString(CultureInfo.InvariantCulture) + ".zip");
                    await WriteArchive(src, files, temp, n =>
                    {
                        var b = Interlocked.Add(ref bytesDone, n);
                        progress?.Report(new BuildProgress(Volatile.Read(ref filesDone), sources.Length, b, total));
                    }, ct).ConfigureAwait(false);
                    var size = new FileInfo(temp).Length;
                    var hash = PackageFiles.HashFile(temp);
                    var name = FileNameFor(key, hash);
                    File.Move(temp, Path.Combine(outDir, name), overwrite: true);
                    results[i] = (new PackageFile(name, size, hash), files);
                    var done = Interlocked.Add(ref filesDone, files.Length);
                    progress?.Report(new BuildProgress(done, sources.Length, Interlocked.Read(ref bytesDone), total));
                }).ConfigureAwait(false);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }

        var packageFiles = results.Select(r => r.File).OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();
        var assets = results
            .SelectMany(r => r.Entries.Select(e => new PackageAsset(PackageManifest.LocationOfEntry(e), r.File.Name, e, PackageManifest.KindOfEntry(e))))
            .OrderBy(a => a.Location, StringComparer.Ordinal)
            .ToArray();
        token.ThrowIfCancellationRequested();
        var version = options.Version ?? ContentVersion(options.PackageName, packageFiles, assets);
        var manifest = new PackageManifest(options.PackageName, version, packageFiles, assets);
        var bytes = manifest.ToBytes();
        var manifestPath = Path.Combine(outDir, PackageNames.ManifestFile(options.PackageName, version));
        var signaturePath = Path.Combine(outDir, PackageNames.SignatureFile(options.PackageName, version));
        var existing = File.Exists(manifestPath) ? File.ReadAllBytes(manifestPath) : null;
        if (existing is not null && !existing.AsSpan().SequenceEqual(bytes) && File.Exists(signaturePath))
        {
            // A client that has this version never fetches its manifest again, and the server tells caches it never changes.
            throw new PackageException($"{outDir} already holds {options.PackageName} version {version} with other content, and clients that have it would keep that: " +
                "give the build another --version, or leave --version out so that it follows the content.");
        }
        // The same manifest stays as it is, its signature too while it holds: what clients and caches have still matches.
        if (existing is null || !existing.AsSpan().SequenceEqual(bytes)) PackageFiles.WriteAtomic(manifestPath, bytes);
        if (!SignatureHolds(signaturePath, bytes, privateKey)) PackageFiles.WriteAtomic(signaturePath, ManifestSignature.Sign(bytes, privateKey));
        // Last: clients that read the version file find everything it names already in place.
        PackageFiles.WriteAtomic(Path.Combine(outDir, PackageNames.VersionFile(options.PackageName)), Encoding.UTF8.GetBytes(version + "\n"));
        return new BuildResult(version, manifestPath, manifest);
    }

    /// <summary>A template is read here as the client reads it, so that one it would refuse fails the build instead of the game.</summary>
    private static void CheckTemplate(string path, string rel, string location)
    {
        try
        {
            Prefab.Parse(new UTF8Encoding(false).GetString(File.ReadAllBytes(path)), location);
        }
        catch (TemplateException e)
        {
            throw new PackageException($"Source {rel} is not a template that the client can load: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new PackageException($"Source {rel} cannot be read as a template: {e.Message}", e);
        }
    }

    private static bool SignatureHolds(string path, byte[] manifest, ECDsa key)
    {
        try
        {
            return File.Exists(path) && ManifestSignature.Verify(manifest, File.ReadAllBytes(path), key);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Names a build's work folder in the output folder: ".building-PID-GUID" (dot-named, so never served).</summary>
    private const string WorkPrefix = ".building-";

    /// <summary>Removes the work folders of builds that were killed part-way (no process with their id runs).</summary>
    private static void RemoveStaleWork(string outDir)
    {
        foreach (var folder in Directory.EnumerateDirectories(outDir, WorkPrefix + "*"))
        {
            // A name without a process id is an older tool's.
            if (TempFiles.OwnerOf(Path.GetFileName(folder), WorkPrefix) is { } pid && TempFiles.IsProcessRunning(pid)) continue;
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static async Task WriteArchive(string src, string[] files, string temp, Action<long> advanced, CancellationToken token)
    {
        await using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            var buffer = new byte[1 << 20];
            foreach (var rel in files)
            {
                var path = Path.Combine(src, rel);
                await using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                var entry = zip.CreateEntry(rel, ChooseLevel(rel, input, buffer));
                entry.LastWriteTime = FixedTime;
                input.Position = 0;
                await using var target = entry.Open();
                int n;
                while ((n = await input.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    await target.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    advanced(n);
                }
            }
        }
        await output.FlushAsync(token).ConfigureAwait(false);
    }

    /// <summary>Stores data that does not shrink (already compressed formats, random bytes); compresses the rest.</summary>
    private static CompressionLevel ChooseLevel(string rel, Stream input, byte[] buffer)
    {
        if (Compressed.Contains(Path.GetExtension(rel))) return CompressionLevel.NoCompression;
        var n = input.ReadAtLeast(buffer.AsSpan(0, ProbeSize), ProbeSize, throwOnEndOfStream: false);
        if (n < 512) return CompressionLevel.Optimal;
        using var probe = new MemoryStream();
        using (var deflate = new DeflateStream(probe, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(buffer, 0, n);
        return probe.Length > n * 0.9 ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
    }

    /// <summary>A readable plain name from the group's folder or file, plus the first 16 hex digits of the content hash.</summary>
    internal static string FileNameFor(string key, string hash)
    {
        var sb = new StringBuilder();
        foreach (var c in key.ToLowerInvariant())
            sb.Append(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' ? c : '_');
        var stem = sb.ToString().Trim('_');
        while (stem.Contains("__", StringComparison.Ordinal)) stem = stem.Replace("__", "_", StringComparison.Ordinal);
        if (stem.Length == 0) stem = "root";
        if (stem.Length > 80) stem = stem[^80..].TrimStart('_');
        return $"{stem}_{hash[..16]}.bundle";
    }

    private static string ContentVersion(string package, PackageFile[] files, PackageAsset[] assets)
    {
        var digest = new StringBuilder(package).Append('\n');
        foreach (var f in files) digest.Append(f.Name).Append(' ').Append(f.Size.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(f.Sha256).Append('\n');
        foreach (var a in assets) digest.Append(a.Location).Append(' ').Append(a.File).Append(' ').Append(a.Entry).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(digest.ToString())))[..16];
    }

    private static bool Inside(string path, string folder) =>
        path == folder || path.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal);
}
