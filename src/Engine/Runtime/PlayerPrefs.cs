using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Runtime;

/// <summary>
/// Key-value preference store kept in "prefs.json" under the persistent data folder. Values live in memory
/// and reach the disk at Save (through a temporary file and a rename). A damaged file is reported, moved
/// aside and read as empty.
/// </summary>
public static class PlayerPrefs
{
    private const string FileName = "prefs.json";
    private static readonly object Gate = new();
    private static Dictionary<string, object>? s_values;
    private static string? s_path;

    public static string FilePath => System.IO.Path.Combine(Application.persistentDataPath, FileName);

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public static int GetInt(string key) => GetInt(key, 0);
    public static int GetInt(string key, int defaultValue) => TryGet(key, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key) => GetFloat(key, 0f);
    public static float GetFloat(string key, float defaultValue) => TryGet(key, out var v) && v is float f ? f : defaultValue;

    public static string GetString(string key) => GetString(key, string.Empty)!;

    /// <summary>A missing key answers the default, which may be null.</summary>
    public static string? GetString(string key, string? defaultValue) => TryGet(key, out var v) && v is string s ? s : defaultValue;

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) Values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (Gate) Values.Clear();
    }

    /// <summary>Writes every value to disk.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            var root = new JObject();
            foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[key] = value switch
                {
                    int i => new JObject { ["int"] = i },
                    float f => new JObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                    string s => new JObject { ["string"] = s },
                    _ => throw new InvalidOperationException("unreachable"),
                };
            }
            var path = CurrentPath;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            try
            {
                // A save that does not land leaves no half-way file behind (a folder named prefs.json, a full disk).
                TempFiles.WriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(root.ToString(Formatting.Indented)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Could not save the preferences to '{path}': {e.Message}", e);
            }
        }
    }

    /// <summary>Forgets what is held in memory; the next access reads the file again.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            s_values = null;
            s_path = null;
        }
    }

    private static string CurrentPath => s_path ??= FilePath;

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) Values[key] = value;
    }

    private static bool TryGet(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var ok = Values.TryGetValue(key, out var v);
            value = v;
            return ok;
        }
    }

    private static Dictionary<string, object> Values
    {
        get
        {
            if (s_values is not null && s_path == FilePath) return s_values;
            s_path = FilePath;
            s_values = Load(s_path);
            return s_values;
        }
    }

    private static Dictionary<string, object> Load(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        // Saves of a process killed part-way leave their temporary files; this is the first look at the folder.
        TempFiles.RemoveStaleBeside(path);
        if (!File.Exists(path)) return values;
        try
        {
            var root = JObject.Parse(File.ReadAllText(path));
            foreach (var (key, token) in root)
            {
                if (token is not JObject cell || cell.Count != 1) throw new FormatException($"entry '{key}' is not a typed value");
                var (kind, v) = cell.Properties().Select(p => (p.Name, p.Value)).Single();
                values[key] = kind switch
                {
                    "int" => v.Value<int>(),
                    "float" => float.Parse(v.Value<string>()!, NumberStyles.Float, CultureInfo.InvariantCulture),
                    "string" => v.Value<string>() ?? string.Empty,
                    _ => throw new FormatException($"entry '{key}' has unknown kind '{kind}'"),
                };
            }
            return values;
        }
        // A file that cannot be read (a dangling link, a disk fault) is set aside too: reading it again at
        // every start would only fail the boot again.
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or InvalidOperationException
                                      or IOException or UnauthorizedAccessException)
        {
            var aside = TempFiles.DamagedNameBeside(path);
            string kept;
            try
            {
                File.Move(path, aside);
                kept = $"it was moved to '{aside}'";
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                // A folder the process cannot change (read-only mount, no rights) must not stop the boot.
                kept = $"it could not be moved to '{aside}' ({moveFailure.Message}) and stays as it is";
            }
            EngineLog.LogError($"Preference file '{path}' is damaged ({e.Message}); {kept}, and preferences start empty.");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }
}
