using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Assets;

/// <summary>How an asset's bytes become an object: a text asset (any bytes) or an object template.</summary>
public enum AssetKind
{
    Text = 0,
    Prefab = 1,
}

/// <summary>A package file: a zip archive named by the manifest, with its size and SHA-256.</summary>
public sealed record PackageFile(string Name, long Size, string Sha256);

/// <summary>An asset: its location, the package file holding it, the entry inside that file and its kind.</summary>
public sealed record PackageAsset(string Location, string File, string Entry, AssetKind Kind);

/// <summary>
/// The manifest of one package version (UTF-8 JSON, invariant culture):
/// <c>{"format":1,"package":P,"version":V,"files":[{"name","size","sha256"}],"assets":[{"location","file","entry","kind"}]}</c>.
/// Parsing checks every entry before anything uses it: file names are plain names, sizes are not negative,
/// hashes are 64 hex digits, every asset points at a listed file, locations are unique.
/// </summary>
public sealed class PackageManifest
{
    public const int FormatVersion = 1;
    public const string TemplateSuffix = ".prefab.json";

    private readonly Dictionary<string, PackageFile> _files;
    private readonly Dictionary<string, PackageAsset> _assets;

    public PackageManifest(string package, string version, IEnumerable<PackageFile> files, IEnumerable<PackageAsset> assets)
    {
        Package = package;
        Version = version;
        Files = files.ToArray();
        Assets = assets.ToArray();
        _files = new Dictionary<string, PackageFile>(StringComparer.Ordinal);
        foreach (var f in Files) _files.TryAdd(f.Name, f);
        _assets = new Dictionary<string, PackageAsset>(StringComparer.Ordinal);
        foreach (var a in Assets) _assets.TryAdd(a.Location, a);
    }

    public string Package { get; }
    public string Version { get; }
    public IReadOnlyList<PackageFile> Files { get; }
    public IReadOnlyList<PackageAsset> Assets { get; }

    public PackageFile? FindFile(string name) => _files.GetValueOrDefault(name);

    public PackageAsset? FindAsset(string location) => _assets.GetValueOrDefault(location);

    public long TotalBytes => Files.Sum(f => f.Size);

    /// <summary>The kind an entry of a package file has, from its name.</summary>
    public static AssetKind KindOfEntry(string entry) =>
        entry.EndsWith(TemplateSuffix, StringComparison.OrdinalIgnoreCase) ? AssetKind.Prefab : AssetKind.Text;

    /// <summary>The location of an entry: a template loses ".prefab.json", any other file keeps its name.</summary>
    public static string LocationOfEntry(string entry) =>
        KindOfEntry(entry) == AssetKind.Prefab ? entry[..^TemplateSuffix.Length] : entry;

    public static string KindText(AssetKind kind) => kind == AssetKind.Prefab ? "prefab" : "text";

    /// <summary>The manifest's bytes as stored and signed.</summary>
    public byte[] ToBytes()
    {
        var root = new JObject
        {
            ["format"] = FormatVersion,
            ["package"] = Package,
            ["version"] = Version,
            ["files"] = new JArray(Files.Select(f => new JObject { ["name"] = f.Name, ["size"] = f.Size, ["sha256"] = f.Sha256 })),
            ["assets"] = new JArray(Assets.Select(a => new JObject
            {
                ["location"] = a.Location, ["file"] = a.File, ["entry"] = a.Entry, ["kind"] = KindText(a.Kind),
            })),
        };
        var sb = new StringBuilder();
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture))
        using (var jw = new JsonTextWriter(sw) { Formatting = Formatting.Indented, Culture = CultureInfo.InvariantCulture })
            root.WriteTo(jw);
        sb.Append('\n');
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    /// <summary>Reads and checks a manifest; <paramref name="source"/> names it in errors.</summary>
    public static PackageManifest Parse(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        JObject root;
        try
        {
            var text = new UTF8Encoding(false, true).GetString(bytes);
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, Culture = CultureInfo.InvariantCulture };
            var token = JToken.ReadFrom(reader);
            if (reader.Read()) throw new JsonReaderException($"unexpected content after the manifest object (line {reader.LineNumber}).");
            root = token as JObject ?? throw new PackageException($"Manifest {source} is not a JSON object.");
        }
        catch (DecoderFallbackException e)
        {
            throw new PackageException($"Manifest {source} is not UTF-8 text.", e);
        }
        catch (JsonException e)
        {
            throw new PackageException($"Manifest {source} is not valid JSON: {e.Message}", e);
        }

        var format = root["format"];
        if (format is not { Type: JTokenType.Integer } || format.Value<long>() != FormatVersion)
            throw Bad(source, "format", $"must be {FormatVersion}");
        var package = RequireString(root, "package", source);
        if (!PackageNames.IsValidPackageName(package)) throw Bad(source, "package", $"'{PackageNames.Shorten(package)}' is not a valid package name");
        var version = RequireString(root, "version", source);
        if (!PackageNames.IsValidVersion(version)) throw Bad(source, "version", $"'{PackageNames.Shorten(version)}' is not a valid version");

        var files = new List<PackageFile>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Two names that differ only in case would share one cache file on some file systems.
        var folded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (item, i) in RequireArray(root, "files", source))
        {
            var where = $"files[{i}]";
            var name = RequireString(item, "name", source, where);
            // Checked here, before the name can ever be joined to a folder.
            if (!PackageNames.IsValidFileName(name)) throw Bad(source, where + ".name", $"'{PackageNames.Shorten(name)}' is not a plain file name");
            if (!folded.Add(name) || !names.Add(name)) throw Bad(source, where + ".name", $"'{name}' is listed twice");
            var sizeToken = item["size"];
            if (sizeToken is not { Type: JTokenType.Integer } || sizeToken.Value<long>() < 0) throw Bad(source, where + ".size", "must be a whole number of bytes, 0 or more");
            var hash = RequireString(item, "sha256", source, where);
            if (hash.Length != 64 || !hash.All(Uri.IsHexDigit)) throw Bad(source, where + ".sha256", "must be 64 hexadecimal digits");
            files.Add(new PackageFile(name, sizeToken.Value<long>(), hash.ToLowerInvariant()));
        }

        var assets = new List<PackageAsset>();
        var locations = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (item, i) in RequireArray(root, "assets", source))
        {
            var where = $"assets[{i}]";
            var location = RequireString(item, "location", source, where);
            if (location.Length == 0) throw Bad(source, where + ".location", "must not be empty");
            if (!locations.Add(location)) throw Bad(source, where + ".location", $"'{PackageNames.Shorten(location)}' is listed twice");
            var file = RequireString(item, "file", source, where);
            if (!names.Contains(file)) throw Bad(source, where + ".file", $"'{PackageNames.Shorten(file)}' is not a file of this manifest");
            var entry = RequireString(item, "entry", source, where);
            if (entry.Length == 0) throw Bad(source, where + ".entry", "must not be empty");
            var kind = RequireString(item, "kind", source, where) switch
            {
                "text" => AssetKind.Text,
                "prefab" => AssetKind.Prefab,
                var k => throw Bad(source, where + ".kind", $"'{PackageNames.Shorten(k)}' is not \"text\" or \"prefab\""),
            };
            assets.Add(new PackageAsset(location, file, entry, kind));
        }
        return new PackageManifest(package, version, files, assets);
    }

    private static IEnumerable<(JObject Item, int Index)> RequireArray(JObject root, string name, string source)
    {
        if (root[name] is not JArray array) throw Bad(source, name, "must be an array");
        for (var i = 0; i < array.Count; i++)
            yield return (array[i] as JObject ?? throw Bad(source, $"{name}[{i}]", "must be an object"), i);
    }

    private static string RequireString(JObject obj, string name, string source, string? where = null)
    {
        var field = where is null ? name : where + "." + name;
        return obj[name] is { Type: JTokenType.String } t ? t.Value<string>()! : throw Bad(source, field, "must be a string");
    }

    private static PackageException Bad(string source, string field, string what) => new($"Manifest {source}: {field} {what}.");
}
