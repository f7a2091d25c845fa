using System.Globalization;
using System.Text;
using System.Text.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Assets;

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
        : this(package, version, files.ToArray(), assets.ToArray(), null, null)
    {
    }

    private PackageManifest(string package, string version, IReadOnlyList<PackageFile> files, IReadOnlyList<PackageAsset> assets,
        Dictionary<string, PackageFile>? byName, Dictionary<string, PackageAsset>? byLocation)
    {
        Package = package;
        Version = version;
        Files = files;
        Assets = assets;
        if (byName is null)
        {
            byName = new Dictionary<string, PackageFile>(files.Count, StringComparer.Ordinal);
            foreach (var f in files) byName.TryAdd(f.Name, f);
        }
        _files = byName;
        if (byLocation is null)
        {
            byLocation = new Dictionary<string, PackageAsset>(assets.Count, StringComparer.Ordinal);
            foreach (var a in assets) byLocation.TryAdd(a.Location, a);
        }
        _assets = byLocation;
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
        using (var jw = new Newtonsoft.Json.JsonTextWriter(sw) { Formatting = Newtonsoft.Json.Formatting.Indented, Culture = CultureInfo.InvariantCulture })
            root.WriteTo(jw);
        sb.Append('\n');
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    /// <summary>
    /// Reads and checks a manifest; <paramref name="source"/> names it in errors. It reads the UTF-8 bytes in
    /// one pass, without a document tree or a decoded copy of the text, so a large manifest costs little more
    /// than its entries.
    /// </summary>
    public static PackageManifest Parse(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new PackageException($"Manifest {source} is not UTF-8 text.");
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            // The entries are counted first (an upper bound, fast over the bytes), so the lists and indexes
            // are made at their size once instead of growing through copies.
            var files = Math.Min(bytes.AsSpan().Count("\"sha256\""u8), bytes.Length / 64);
            var assets = Math.Min(bytes.AsSpan().Count("\"location\""u8), bytes.Length / 32);
            return new ManifestReader(source, files, assets).Read(ref reader);
        }
        catch (JsonException e)
        {
            throw new PackageException($"Manifest {source} is not valid JSON: {e.Message}", e);
        }
    }

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    /// <summary>One pass over a manifest's JSON; each entry is checked as soon as it is read.</summary>
    private sealed class ManifestReader(string source, int files, int assets)
    {
        private readonly Dictionary<string, PackageFile> _names = new(files, StringComparer.Ordinal);
        // Two names that differ only in case would share one cache file on some file systems.
        private readonly HashSet<string> _folded = new(StringComparer.OrdinalIgnoreCase);
        private readonly Dictionary<string, PackageAsset> _byLocation = new(assets, StringComparer.Ordinal);
        private List<PackageFile>? _files;
        private List<PackageAsset>? _assets;
        // Assets read before the files: their file is looked up once the files are known.
        private List<int>? _unresolved;
        // The sizes' sum is the download's total: it must fit a long, or counting it would overflow.
        private long _total;

        public PackageManifest Read(ref Utf8JsonReader r)
        {
            if (!r.Read()) throw new JsonException("the manifest is empty.");
            if (r.TokenType != JsonTokenType.StartObject)
            {
                // Valid JSON of another shape is "not an object"; broken JSON stays "not valid JSON".
                r.Skip();
                while (r.Read()) { }
                throw new PackageException($"Manifest {source} is not a JSON object.");
            }
            long? format = null;
            string? package = null, version = null;
            bool filesIsArray = false, assetsIsArray = false, filesSeen = false, assetsSeen = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("format"u8))
                {
                    r.Read();
                    format = r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var f) ? f : null;
                    r.Skip();
                }
                else if (r.ValueTextEquals("package"u8)) package = ReadString(ref r);
                else if (r.ValueTextEquals("version"u8)) version = ReadString(ref r);
                else if (r.ValueTextEquals("files"u8)) filesIsArray = ReadArray(ref r, "files", ReadFile, ref filesSeen);
                else if (r.ValueTextEquals("assets"u8)) assetsIsArray = ReadArray(ref r, "assets", ReadAsset, ref assetsSeen);
                else
                {
                    r.Read();
                    r.Skip();
                }
            }
            // Anything after the object fails here, as broken JSON.
            while (r.Read()) { }

            if (format != FormatVersion) throw Bad(source, "format", $"must be {FormatVersion}");
            if (package is null) throw Bad(source, "package", "must be a string");
            if (!PackageNames.IsValidPackageName(package)) throw Bad(source, "package", $"'{PackageNames.Shorten(package)}' is not a valid package name");
            if (version is null) throw Bad(source, "version", "must be a string");
            if (!PackageNames.IsValidVersion(version)) throw Bad(source, "version", $"'{PackageNames.Shorten(version)}' is not a valid version");
            if (!filesIsArray) throw Bad(source, "files", "must be an array");
            if (!assetsIsArray) throw Bad(source, "assets", "must be an array");
            foreach (var i in _unresolved ?? [])
            {
                var a = _assets![i];
                var file = _names.GetValueOrDefault(a.File) ?? throw Bad(source, $"assets[{i}].file", $"'{PackageNames.Shorten(a.File)}' is not a file of this manifest");
                _assets[i] = _byLocation[a.Location] = a with { File = file.Name };
            }
            // The lists themselves become the manifest's: a large manifest is not copied once more.
            return new PackageManifest(package, version, (IReadOnlyList<PackageFile>?)_files ?? [], (IReadOnlyList<PackageAsset>?)_assets ?? [], _names, _byLocation);
        }

        private delegate void ItemReader(ref Utf8JsonReader r, int index);

        /// <summary>Reads an array of objects; false (the value skipped) when the value is not an array.</summary>
        private bool ReadArray(ref Utf8JsonReader r, string name, ItemReader item, ref bool seen)
        {
            if (seen) throw Bad(source, name, "is listed twice");
            seen = true;
            r.Read();
            if (r.TokenType != JsonTokenType.StartArray)
            {
                r.Skip();
                return false;
            }
            for (var i = 0; r.Read() && r.TokenType != JsonTokenType.EndArray; i++)
            {
                if (r.TokenType != JsonTokenType.StartObject) throw Bad(source, $"{name}[{i}]", "must be an object");
                item(ref r, i);
            }
            return true;
        }

        private void ReadFile(ref Utf8JsonReader r, int i)
        {
            _files ??= new List<PackageFile>(files);
            string? name = null, hash = null;
            long size = -1;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("name"u8)) name = ReadString(ref r);
                else if (r.ValueTextEquals("sha256"u8)) hash = ReadString(ref r);
                else if (r.ValueTextEquals("size"u8))
                {
                    r.Read();
                    size = r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var n) ? n : -1;
                    r.Skip();
                }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }
            if (name is null) throw Bad(source, At("files", i, "name"), "must be a string");
            // Checked here, before the name can ever be joined to a folder.
            if (!PackageNames.IsValidFileName(name)) throw Bad(source, At("files", i, "name"), $"'{PackageNames.Shorten(name)}' is not a plain file name");
            if (!_folded.Add(name) || _names.ContainsKey(name)) throw Bad(source, At("files", i, "name"), $"'{name}' is listed twice");
            if (size < 0) throw Bad(source, At("files", i, "size"), "must be a whole number of bytes, 0 or more");
            if (size > long.MaxValue - _total) throw Bad(source, At("files", i, "size"), $"brings the package's total past {long.MaxValue} bytes");
            _total += size;
            if (hash is null) throw Bad(source, At("files", i, "sha256"), "must be a string");
            if (hash.Length != 64 || hash.AsSpan().ContainsAnyExcept(HexDigits)) throw Bad(source, At("files", i, "sha256"), "must be 64 hexadecimal digits");
            var file = new PackageFile(name, size, hash.ToLowerInvariant());
            _names.Add(name, file);
            _files.Add(file);
        }

        private void ReadAsset(ref Utf8JsonReader r, int i)
        {
            _assets ??= new List<PackageAsset>(assets);
            string? location = null, file = null, entry = null, kindText = null;
            AssetKind? kind = null;
            var lookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();
            Span<char> chars = stackalloc char[PackageNames.MaxFileNameLength];
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("location"u8)) location = ReadString(ref r);
                else if (r.ValueTextEquals("entry"u8))
                {
                    r.Read();
                    // A text asset's entry is its location: one string serves both.
                    entry = r.TokenType != JsonTokenType.String ? null : location is not null && r.ValueTextEquals(location) ? location : r.GetString();
                    r.Skip();
                }
                else if (r.ValueTextEquals("file"u8))
                {
                    r.Read();
                    file = null;
                    if (r.TokenType == JsonTokenType.String)
                    {
                        // Most assets name a listed file: share its name instead of a new string each.
                        file = !r.ValueIsEscaped && r.ValueSpan.Length <= chars.Length && lookup.TryGetValue(chars[..r.CopyString(chars)], out var listed)
                            ? listed.Name : r.GetString();
                    }
                    r.Skip();
                }
                else if (r.ValueTextEquals("kind"u8))
                {
                    r.Read();
                    kind = r.TokenType != JsonTokenType.String ? null : r.ValueTextEquals("text"u8) ? AssetKind.Text : r.ValueTextEquals("prefab"u8) ? AssetKind.Prefab : null;
                    kindText = r.TokenType == JsonTokenType.String && kind is null ? r.GetString() : null;
                    r.Skip();
                }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }
            if (location is null) throw Bad(source, At("assets", i, "location"), "must be a string");
            if (location.Length == 0) throw Bad(source, At("assets", i, "location"), "must not be empty");
            if (_byLocation.ContainsKey(location)) throw Bad(source, At("assets", i, "location"), $"'{PackageNames.Shorten(location)}' is listed twice");
            if (file is null) throw Bad(source, At("assets", i, "file"), "must be a string");
            if (_files is not null)
            {
                if (!_names.ContainsKey(file)) throw Bad(source, At("assets", i, "file"), $"'{PackageNames.Shorten(file)}' is not a file of this manifest");
            }
            else (_unresolved ??= new List<int>()).Add(_assets.Count);
            if (entry is null) throw Bad(source, At("assets", i, "entry"), "must be a string");
            if (entry.Length == 0) throw Bad(source, At("assets", i, "entry"), "must not be empty");
            if (kind is null)
            {
                if (kindText is null) throw Bad(source, At("assets", i, "kind"), "must be a string");
                throw Bad(source, At("assets", i, "kind"), $"'{PackageNames.Shorten(kindText)}' is not \"text\" or \"prefab\"");
            }
            var asset = new PackageAsset(location, file, entry, kind.Value);
            _byLocation.Add(location, asset);
            _assets.Add(asset);
        }

        // Error texts are built only when there is an error.
        private static string At(string array, int index, string field) => string.Create(CultureInfo.InvariantCulture, $"{array}[{index}].{field}");

        /// <summary>The next value as a string, or null when it is anything else (skipped).</summary>
        private static string? ReadString(ref Utf8JsonReader r)
        {
            r.Read();
            var text = r.TokenType == JsonTokenType.String ? r.GetString() : null;
            r.Skip();
            return text;
        }
    }

    private static PackageException Bad(string source, string field, string what) => new($"Manifest {source}: {field} {what}.");
}
