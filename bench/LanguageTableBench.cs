/*
 * Generates one JSON table in Setup and uses it for two groups of benchmarks, each with its own
 * baseline. The Parse group turns the text into one map per language, by the bare reader, by the
 * object mapper and by the manager. The Lookup group reads from tables filled in Setup: the
 * manager's own, and the English map taken from the bare reader. The two hand-written parsers
 * follow the same rules for missing keys, unknown columns and null texts, so their results stay
 * comparable.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework.Localization;
using Newtonsoft.Json;

namespace Bench;

/// <summary>
/// Reading a language table of 10,000 keys in 10 languages, against the JSON library alone filling the
/// same maps with no checks (and against its object mapper, the other plain way); and a lookup that needs
/// no formatting, which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LanguageTableBench
{
    /// <summary>
    /// The enum names double as the JSON property names, which is how ByName finds the language
    /// again when parsing.
    /// </summary>
    private static readonly Language[] Columns =
    {
        Language.English, Language.Chinese, Language.ChineseSimplified, Language.ChineseTraditional, Language.Russian,
        Language.Greek, Language.German, Language.French, Language.Japanese, Language.Korean,
    };

    /// <summary>
    /// Property names match exactly, case included; a column that names no language is skipped by
    /// both hand-written parsers.
    /// </summary>
    private static readonly Dictionary<string, Language> ByName = Enum.GetValues<Language>().ToDictionary(l => l.ToString(), StringComparer.Ordinal);

    private string _json = string.Empty;
    private LocalizationManager _manager = new();
    private Dictionary<string, string> _plain = new();

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("[");
        for (var k = 0; k < 10_000; k++)
        {
            // The separator goes before each row but the first, so no trailing comma is left. Row
            // 7 starts with "Key":"STRID_7" and its English text is "Text 7 in English with some
            // length".
            text.Append(k == 0 ? "\n" : ",\n").Append("{\"Key\":\"STRID_").Append(k).Append('"');
            foreach (var column in Columns)
                text.Append(",\"").Append(column).Append("\":\"Text ").Append(k).Append(" in ").Append(column).Append(" with some length\"");
            text.Append('}');
        }
        _json = text.Append("\n]").ToString();

        _manager = new LocalizationManager();
        // Parsing here fills the manager for the lookups and stops the run early if the generated
        // text is rejected.
        if (!_manager.ParseData(_json)) throw new InvalidOperationException("The generated table did not parse.");
        _plain = BareReader(_json)[Language.English];
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Parse")]
    public Dictionary<Language, Dictionary<string, string>> Parse_bare_reader() => BareReader(_json);

    [Benchmark, BenchmarkCategory("Parse")]
    public Dictionary<Language, Dictionary<string, string>> Parse_object_mapper()
    {
        // Every row becomes a dictionary of its own before any language map is filled, a cost the
        // bare reader does not have.
        var rows = JsonConvert.DeserializeObject<List<Dictionary<string, string?>>>(_json)!;
        var tables = new Dictionary<Language, Dictionary<string, string>>();
        foreach (var row in rows)
        {
            if (!row.TryGetValue("Key", out var key) || string.IsNullOrEmpty(key)) continue;
            foreach (var (name, text) in row)
            {
                if (!ByName.TryGetValue(name, out var language)) continue;
                if (!tables.TryGetValue(language, out var table)) tables.Add(language, table = new Dictionary<string, string>(StringComparer.Ordinal));
                // A null text is stored as an empty string, and a repeated key keeps the text of
                // the later row.
                table[key] = text ?? string.Empty;
            }
        }
        return tables;
    }

    /// <summary>
    /// A new manager for each call makes every parse start from an empty one, and leaves the one
    /// used by the lookups alone.
    /// </summary>
    [Benchmark, BenchmarkCategory("Parse")]
    public bool Parse_manager() => new LocalizationManager().ParseData(_json);

    /// <summary>
    /// Falls back to the key itself when the text is missing; STRID_5000 is within the generated
    /// range of 0 to 9999.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Lookup")]
    public string Lookup_bare_dictionary() => _plain.TryGetValue("STRID_5000", out var text) ? text : "STRID_5000";

    [Benchmark, BenchmarkCategory("Lookup")]
    public string? Lookup_manager() => _manager.GetString("STRID_5000");

    [Benchmark, BenchmarkCategory("Lookup")]
    public string? Lookup_missing_key() => _manager.GetString("STRID_missing");

    /// <summary>The least the JSON library needs to fill the maps: one pass of its reader, no checks.</summary>
    private static Dictionary<Language, Dictionary<string, string>> BareReader(string json)
    {
        var tables = new Dictionary<Language, Dictionary<string, string>>();
        // Date parsing is off so that a text that looks like a date stays the string it was.
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        // A row's columns are held back until its end, because "Key" may come after some of the
        // texts; both lists are reused and stay in step by index.
        var names = new List<string>();
        var texts = new List<string>();
        string? key = null;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonToken.StartObject:
                    key = null;
                    names.Clear();
                    texts.Clear();
                    break;
                case JsonToken.PropertyName:
                    var name = (string)reader.Value!;
                    // This also moves the reader past the value, so the loop next sees another
                    // property or the end of the row.
                    var text = reader.ReadAsString() ?? string.Empty;
                    if (name == "Key") key = text;
                    else
                    {
                        names.Add(name);
                        texts.Add(text);
                    }
                    break;
                // A row with no key, or an empty one, matches no case here and is dropped whole.
                case JsonToken.EndObject when !string.IsNullOrEmpty(key):
                    for (var i = 0; i < names.Count; i++)
                    {
                        if (!ByName.TryGetValue(names[i], out var language)) continue;
                        // A language gets its map on its first text, so one that never appears has
                        // no entry in the result.
                        if (!tables.TryGetValue(language, out var table)) tables.Add(language, table = new Dictionary<string, string>(StringComparer.Ordinal));
                        table[key] = texts[i];
                    }
                    break;
            }
        }
        return tables;
    }
}
