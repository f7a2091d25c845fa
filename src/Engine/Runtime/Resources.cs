/*
 * Finds resources by normalised path and remembers them. Load tries the cache, then a registered
 * factory, then the disk, where LoadFromDisk picks a reader by file suffix. A found object is
 * cached under its path whatever type was requested, and the type is checked on the way out. The
 * lock on Cache guards both dictionaries; Register, Reset and a new RootPath drop cached entries
 * that could be out of date.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Runtime;

/// <summary>
/// Built-in resources by path ("Prefab/UILoading", "Settings/GameSettings"). On disk, under
/// <see cref="RootPath"/>: templates are "*.prefab.json", settings assets "*.asset.json" (an object with
/// "type" and "fields"), and any other file is a text asset (the path may leave out ".txt", ".json" or
/// ".bytes"). A missing resource answers null.
/// </summary>
public static class Resources
{
    /// <summary>
    /// Guarded by the lock on Cache, like the cache itself.
    /// </summary>
    private static readonly Dictionary<string, Func<object>> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);
    private static string? s_root;

    public static string RootPath
    {
        get => s_root ??= System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");
        set
        {
            // Files under another root may differ, so the cache is emptied; registered factories
            // stay and run again on the next Load.
            s_root = value;
            lock (Cache) Cache.Clear();
        }
    }

    /// <summary>Adds an in-memory resource (tests, generated content); it shadows files of the same path.</summary>
    public static void Register(string path, Func<object> factory)
    {
        lock (Cache)
        {
            Registered[path] = factory;
            // Without this, an object cached earlier for the path would hide the new factory.
            Cache.Remove(path);
        }
    }

    /// <summary>
    /// Parsing waits until the factory runs, so bad JSON throws at the first Load rather than here.
    /// </summary>
    public static void RegisterPrefab(string path, string json) => Register(path, () => Prefab.Parse(json, path));

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Gives each path one cache key: "\Prefab\UILoading" becomes "Prefab/UILoading".
        path = path.Replace('\\', '/').Trim('/');
        lock (Cache)
        {
            // A cached object of another type answers null here, without going on to the factory
            // or the disk.
            if (Cache.TryGetValue(path, out var cached)) return type.IsInstanceOfType(cached) ? cached : null;
            if (Registered.TryGetValue(path, out var factory))
            {
                // Runs under the lock, which the same thread may enter again, so a factory can
                // itself call Load.
                var made = factory();
                Cache[path] = made;
                return type.IsInstanceOfType(made) ? made : null;
            }
        }
        // Read outside the lock, so file access does not hold up other callers.
        var loaded = LoadFromDisk(path, type);
        if (loaded is not null) lock (Cache) Cache[path] = loaded;
        return loaded is not null && type.IsInstanceOfType(loaded) ? loaded : null;
    }

    /// <summary>Resource paths (without extension) of the templates directly or deeply under a folder, sorted.</summary>
    public static IReadOnlyList<string> FindPrefabPaths(string folder)
    {
        folder = folder.Replace('\\', '/').Trim('/');
        var result = new SortedSet<string>(StringComparer.Ordinal);
        lock (Cache)
        {
            // The added slash keeps folder "UI" from matching "UIOld/Panel". Each matching factory
            // is run to see whether it makes a Prefab, and the result is not cached.
            foreach (var key in Registered.Keys)
                if (key.StartsWith(folder + "/", StringComparison.Ordinal) && Registered[key]() is Prefab) result.Add(key);
        }
        var dir = System.IO.Path.Combine(RootPath, folder);
        if (Directory.Exists(dir))
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*.prefab.json", SearchOption.AllDirectories))
            {
                // Relative to RootPath rather than the folder, so the result can be passed to
                // Load: "UI/Panel.prefab.json" becomes "UI/Panel".
                var rel = System.IO.Path.GetRelativePath(RootPath, file).Replace('\\', '/');
                result.Add(rel[..^".prefab.json".Length]);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// Clearing s_root makes the next read of RootPath work out the default folder again.
    /// </summary>
    internal static void Reset()
    {
        lock (Cache)
        {
            Cache.Clear();
            Registered.Clear();
            s_root = null;
        }
    }

    private static object? LoadFromDisk(string path, Type type)
    {
        var root = RootPath;
        // GetFullPath resolves ".." segments, so the prefix test sees the real location; the slash
        // added there also rules out a sibling folder such as "ResourcesOld".
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, path));
        // A resource path never leaves the resource folder.
        if (!full.StartsWith(System.IO.Path.GetFullPath(root).TrimEnd('/') + "/", StringComparison.Ordinal)) return null;

        // A template comes before a settings asset of the same path, and that before other files.
        // Asking for a TextAsset gives the file's JSON as text.
        if (File.Exists(full + ".prefab.json"))
            return type == typeof(TextAsset) ? ReadText(full + ".prefab.json", path) : Prefab.Parse(File.ReadAllText(full + ".prefab.json"), path);
        if (File.Exists(full + ".asset.json"))
            return type == typeof(TextAsset) ? ReadText(full + ".asset.json", path) : ReadAsset(full + ".asset.json", path, type);
        // The exact name is tried first, and "Notes" finds "Notes.txt" before "Notes.json".
        foreach (var candidate in new[] { full, full + ".txt", full + ".json", full + ".bytes" })
            if (File.Exists(candidate)) return ReadText(candidate, path);
        return null;
    }

    private static TextAsset ReadText(string file, string path) => new(System.IO.Path.GetFileName(path), File.ReadAllBytes(file));

    private static object ReadAsset(string file, string path, Type requested)
    {
        JObject root;
        try
        {
            root = JObject.Parse(File.ReadAllText(file));
        }
        catch (JsonReaderException e)
        {
            throw new TemplateException(path, "", null, $"settings asset is not valid JSON (line {e.LineNumber}, position {e.LinePosition}): {e.Message}", e);
        }
        var typeName = root.Value<string>("type");
        // Without a "type" the caller's requested type is used, so it must then be a concrete
        // ScriptableAsset.
        var type = typeName is null ? requested : TypeResolver.Find(typeName)
            ?? throw new TemplateException(path, "", "type", $"unknown settings type '{typeName}'.");
        if (!typeof(ScriptableAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new TemplateException(path, "", "type", $"'{type.FullName}' is not a settings asset type.");
        // nonPublic lets a type with a private parameterless constructor be created.
        var asset = (ScriptableAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.name = System.IO.Path.GetFileName(path);
        if (root["fields"] is JObject fields)
        {
            try
            {
                using var reader = fields.CreateReader();
                // Populate fills the existing instance, so members missing from the JSON keep the
                // values the constructor gave them.
                EngineJson.CreateSerializer().Populate(reader, asset);
            }
            catch (JsonException e)
            {
                // Serialisation errors carry the path of the failing member; other JSON errors are
                // reported with an empty one.
                var p = e is JsonSerializationException se ? se.Path ?? "" : "";
                throw new TemplateException(path, "", p, e.Message, e);
            }
        }
        return asset;
    }
}
