using System.IO.Compression;
using Engine.Assets;

namespace Engine.Runtime;

/// <summary>
/// A package file opened for reading: a zip archive whose entries are assets. An entry named
/// "*.prefab.json" is an object template (its location drops that suffix); any other entry is a text
/// asset. The file stays open until <see cref="Unload"/>.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly object _gate = new();
    private readonly string _path;
    private ZipArchive? _archive;
    private readonly Dictionary<string, ZipArchiveEntry> _byName = new(StringComparer.Ordinal);

    private AssetBundle(string path, ZipArchive archive)
    {
        _path = path;
        _archive = archive;
        name = System.IO.Path.GetFileName(path);
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            _byName.TryAdd(entry.FullName, entry);
            _byName.TryAdd(PackageManifest.LocationOfEntry(entry.FullName), entry);
        }
    }

    /// <summary>Opens a package file synchronously; throws naming the file when it is missing or not a package file.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageException($"Package file {path} cannot be opened: {e.Message}", e);
        }
        return LoadFromStream(file, path, null);
    }

    /// <summary>Reads a package file from a stream open on it, which the bundle then owns (closed also when it is not a package file).</summary>
    internal static AssetBundle LoadFromStream(FileStream file, string path, Func<Stream, Stream>? wrap)
    {
        try
        {
            var stream = wrap is null ? file : wrap(file);
            return new AssetBundle(path, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            file.Dispose();
            throw new PackageException($"Package file {path} is not a valid package file (zip archive): {e.Message}", e);
        }
    }

    /// <summary>Entry names, in archive order.</summary>
    public string[] GetAllAssetNames()
    {
        lock (_gate) return Archive.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName).ToArray();
    }

    public bool Contains(string nameOrLocation)
    {
        lock (_gate) return _byName.ContainsKey(nameOrLocation);
    }

    /// <summary>The asset by entry name or location, or null when the bundle has no such asset or it is of another type.</summary>
    public T? LoadAsset<T>(string nameOrLocation) where T : class => LoadAsset(nameOrLocation, typeof(T)) as T;

    public object? LoadAsset(string nameOrLocation, Type type)
    {
        ArgumentNullException.ThrowIfNull(nameOrLocation);
        string entryName;
        lock (_gate)
        {
            if (!_byName.TryGetValue(nameOrLocation, out var entry)) return null;
            entryName = entry.FullName;
        }
        var asset = ReadAsset(entryName, PackageManifest.KindOfEntry(entryName), type == typeof(TextAsset));
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>The bytes of one entry; throws naming bundle and entry when it is missing or damaged.</summary>
    internal byte[] ReadEntry(string entryName)
    {
        lock (_gate)
        {
            if (!_byName.TryGetValue(entryName, out var entry))
                throw new PackageException($"Package file {_path} has no entry '{entryName}'.");
            // An entry says its own size; a package file from anywhere must not make us allocate without bound.
            if (entry.Length > Array.MaxLength)
                throw new PackageException($"Entry '{entryName}' of package file {_path} says it holds {entry.Length} bytes, more than an asset can.");
            try
            {
                using var s = entry.Open();
                var bytes = new byte[entry.Length];
                s.ReadExactly(bytes);
                return bytes;
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new PackageException($"Entry '{entryName}' of package file {_path} cannot be read: {e.Message}", e);
            }
        }
    }

    /// <summary>Reads an entry as the object its kind makes: a template, or a text asset (also asked of templates as text).</summary>
    internal object ReadAsset(string entryName, AssetKind kind, bool asText)
    {
        var bytes = ReadEntry(entryName);
        var location = PackageManifest.LocationOfEntry(entryName);
        if (kind == AssetKind.Prefab && !asText)
            return Prefab.Parse(new System.Text.UTF8Encoding(false).GetString(bytes), location);
        return new TextAsset(System.IO.Path.GetFileName(location), bytes);
    }

    /// <summary>Closes the file. Assets already read stay usable; the flag is kept for callers that pass it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_gate)
        {
            _archive?.Dispose();
            _archive = null;
            _byName.Clear();
        }
        IsDestroyed = true;
    }

    private ZipArchive Archive => _archive ?? throw new ObjectDisposedException(nameof(AssetBundle), $"Package file {_path} was unloaded.");

    internal override void DestroyNow() => Unload(false);
}
