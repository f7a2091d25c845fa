/*
 * Turns a JSON array of rows into one key-to-text map per language and answers lookups from the
 * map of the current language. ParseData has to succeed before a lookup can find an entry:
 * ReadTable builds new maps on the side, and only a complete result replaces m_Dictionary, the
 * current map and the support lists. Setting Language then switches between the held maps. The
 * GetString overloads take their text from GetRawString, and those with arguments pass it on to
 * Format. A key without an entry comes back as itself, while an entry with empty text comes back
 * marked with NoKey.
 */
using System.Text;
using Newtonsoft.Json;
using DeviceLanguage = Engine.Runtime.SystemLanguage;

namespace Framework.Localization;

/// <summary>
/// The language table (one text per key and language) with one current language. A parse that fails
/// changes nothing, so the current language and table always belong to the tables held.
/// </summary>
public sealed class LocalizationManager : ILocalizationManager
{
    private const string KeyMember = "Key";
    private const string NoKey = "<NoKey>";

    /// <summary>
    /// Must stay above s_MemberNames: static field initializers run in textual order, and
    /// BuildNameTable reads this map.
    /// </summary>
    private static readonly Dictionary<string, Language> s_LanguageByName = BuildNameMap();

    // The reader hands out these instances for the table's member names instead of allocating each one.
    private static readonly DefaultJsonNameTable s_MemberNames = BuildNameTable();

    private readonly Dictionary<Language, Dictionary<string, string>> m_Dictionary = new();
    private Language m_Language = Language.English;
    /// <summary>
    /// Null until a parsed or selected language supplies a table, and again after
    /// RemoveAllRawStrings; lookups then return the key. After a parse that has neither the current
    /// language nor English, it still refers to the table of an earlier parse, if there was one.
    /// </summary>
    private Dictionary<string, string>? _currentLanDictionary;

    // The game's default language options; nothing reads them yet.
    private readonly IReadOnlyList<string> m_DefalutLanguageOptionsKey = new List<string>
    {
        "Language_Zh", "Language_Zh_TW", "Language_En", "Language_Id", "Language_Vi", "Language_Th",
        "Language_Ph", "Language_Ms", "Language_Es", "Language_Pt", "Language_Ru", "Language_Fr",
    };

    private readonly IReadOnlyList<Language> m_DefalutLanguageOptions = new List<Language> { Language.Chinese, Language.English };

    private List<Language> _supportLanguages = new();
    private List<string> _supportLanguageKey = new();

    /// <summary>
    /// Setting a language that has no table is ignored without an error, so a set before the first
    /// successful parse has no effect. Read the property back to see whether it took.
    /// </summary>
    public Language Language
    {
        get => m_Language;
        set
        {
            // The support list and the tables change together, so a listed language always has its table.
            if (!m_Dictionary.TryGetValue(value, out var table)) return;
            m_Language = value;
            _currentLanDictionary = table;
        }
    }

    public Language SystemLanguage => FromDeviceLanguage(Engine.Runtime.Application.systemLanguage);

    public string CurrentLanguageSimple => GetSimple(m_Language);

    public string CurrentTranslateSimple => GetTranslateSimple(m_Language);

    /// <summary>
    /// ParseData puts a new list here, while RemoveAllRawStrings empties the existing one in place,
    /// so a reference kept by a caller can go stale or become empty.
    /// </summary>
    public IReadOnlyList<Language> SupportLanguages => _supportLanguages;

    public IReadOnlyList<string> SupportLanguageKey => _supportLanguageKey;

    /// <summary>
    /// Null and malformed text end like a refused table, with a warning and false. An empty array
    /// is valid: it returns true and leaves no supported languages.
    /// </summary>
    public bool ParseData(string? json)
    {
        Dictionary<Language, Dictionary<string, string>> tables;
        List<Language> order;
        try
        {
            (tables, order) = ReadTable(json);
        }
        catch (Exception e)
        {
            Log.Warning("Can not parse dictionary string with exception '{0}'.", e.ToString());
            return false;
        }

        m_Dictionary.Clear();
        foreach (var language in order) m_Dictionary.Add(language, tables[language]);

        // The current table has to be fetched again because the old reference belongs to the
        // previous parse. With French current, a new table that has French keeps it; one with only
        // English and Chinese switches to English.
        if (m_Dictionary.TryGetValue(m_Language, out var current))
        {
            _currentLanDictionary = current;
        }
        else if (m_Dictionary.TryGetValue(Language.English, out var english))
        {
            m_Language = Language.English;
            _currentLanDictionary = english;
        }
        // With neither, the current language and the table in use stay, so texts keep showing.

        SetSupportLanguage(order);
        return true;
    }

    public string? GetString(string? key)
    {
        // Returns null or empty input unchanged before GetRawString can log it as an invalid key.
        if (string.IsNullOrEmpty(key)) return key;
        var text = GetRawString(key);
        // Empty text here means the entry exists but has no wording, since a missing key comes
        // back as itself. For the key "Title", an empty entry shows "<NoKey>Title" and a missing
        // one shows "Title".
        return text.Length == 0 ? NoKey + key : text;
    }

    /// <summary>
    /// If the key has no entry, the key itself serves as the format pattern. An exception while
    /// formatting is logged and turned into null, so callers must be ready for null.
    /// </summary>
    public string? GetString(string? key, object? arg0)
    {
        var text = GetRawString(key);
        try
        {
            return Format(key, text, new[] { arg0 });
        }
        catch (Exception e)
        {
            FrameworkLog.Error(FrameworkUtility.Text.Format("<Error>Key:{0} value:{1} param:{2}  \r\n{3} ", key, text, arg0, e.ToString()));
            return null;
        }
    }

    public string? GetString(string? key, object? arg0, object? arg1)
    {
        var text = GetRawString(key);
        try
        {
            return Format(key, text, new[] { arg0, arg1 });
        }
        catch (Exception e)
        {
            FrameworkLog.Error(FrameworkUtility.Text.Format("<Error>key:{0} value:{1} param:{2},{3},  \r\n {4}", key, text, arg0, arg1, e.ToString()));
            return null;
        }
    }

    public string? GetString(string? key, object? arg0, object? arg1, object? arg2)
    {
        var text = GetRawString(key);
        try
        {
            return Format(key, text, new[] { arg0, arg1, arg2 });
        }
        catch (Exception e)
        {
            FrameworkLog.Error(FrameworkUtility.Text.Format("<Error>key:{0} value:{1} param:{2},{3},{4}  \r\n{5}", key, text, arg0, arg1, arg2, e.ToString()));
            return null;
        }
    }

    /// <summary>
    /// A literal null as the second argument binds to this overload, because object[] is more
    /// specific than object. With a non-empty text, Format then throws, and the result is a logged
    /// error and null.
    /// </summary>
    public string? GetString(string? key, object?[]? args)
    {
        var text = GetRawString(key);
        try
        {
            return Format(key, text, args);
        }
        catch (Exception e)
        {
            var message = new StringBuilder(FrameworkUtility.Text.Format("<Error>key:{0}  value:{1} ", key, text));
            if (args is not null)
            {
                // A comma goes before each argument, so 1 and 2 are logged as "param:,1,2"; a null
                // argument adds only its comma.
                message.Append("param:");
                foreach (var arg in args) message.Append(',').Append(arg);
            }
            message.Append(" \r\n").Append(e);
            FrameworkLog.Error(message.ToString());
            return null;
        }
    }

    /// <summary>
    /// Tells a missing key from a present one, which GetRawString's result alone can't. An entry
    /// with empty text counts as present.
    /// </summary>
    public bool HasRawString(string? key) =>
        !string.IsNullOrEmpty(key) && _currentLanDictionary is not null && _currentLanDictionary.ContainsKey(key);

    /// <summary>
    /// Never returns null: an invalid key gives an empty string and an error entry, and a key
    /// without an entry gives the key, with nothing logged.
    /// </summary>
    public string GetRawString(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            FrameworkLog.Error("Key is invalid.");
            return string.Empty;
        }
        if (_currentLanDictionary is null || !_currentLanDictionary.TryGetValue(key, out var text)) return key;
        return text;
    }

    /// <summary>
    /// Leaves m_Language as it was, so the next successful ParseData selects the same language
    /// again if the new table has it.
    /// </summary>
    public void RemoveAllRawStrings()
    {
        _currentLanDictionary = null;
        _supportLanguages.Clear();
        _supportLanguageKey.Clear();
        m_Dictionary.Clear();
    }

    /// <summary>The device language as a table language; languages without a column of their own are <see cref="Language.Unspecified"/>.</summary>
    internal static Language FromDeviceLanguage(DeviceLanguage device) => device switch
    {
        DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified => Language.Chinese,
        DeviceLanguage.ChineseTraditional => Language.ChineseTraditional,
        DeviceLanguage.Portuguese => Language.PortuguesePortugal,
        DeviceLanguage.Afrikaans => Language.Afrikaans,
        DeviceLanguage.Arabic => Language.Arabic,
        DeviceLanguage.Basque => Language.Basque,
        DeviceLanguage.Belarusian => Language.Belarusian,
        DeviceLanguage.Bulgarian => Language.Bulgarian,
        DeviceLanguage.Catalan => Language.Catalan,
        DeviceLanguage.Czech => Language.Czech,
        DeviceLanguage.Danish => Language.Danish,
        DeviceLanguage.Dutch => Language.Dutch,
        DeviceLanguage.English => Language.English,
        DeviceLanguage.Estonian => Language.Estonian,
        DeviceLanguage.Faroese => Language.Faroese,
        DeviceLanguage.Finnish => Language.Finnish,
        DeviceLanguage.French => Language.French,
        DeviceLanguage.German => Language.German,
        DeviceLanguage.Greek => Language.Greek,
        DeviceLanguage.Hebrew => Language.Hebrew,
        DeviceLanguage.Hungarian => Language.Hungarian,
        DeviceLanguage.Icelandic => Language.Icelandic,
        DeviceLanguage.Indonesian => Language.Indonesian,
        DeviceLanguage.Italian => Language.Italian,
        DeviceLanguage.Japanese => Language.Japanese,
        DeviceLanguage.Korean => Language.Korean,
        DeviceLanguage.Latvian => Language.Latvian,
        DeviceLanguage.Lithuanian => Language.Lithuanian,
        DeviceLanguage.Norwegian => Language.Norwegian,
        DeviceLanguage.Polish => Language.Polish,
        DeviceLanguage.Romanian => Language.Romanian,
        DeviceLanguage.Russian => Language.Russian,
        DeviceLanguage.SerboCroatian => Language.SerboCroatian,
        DeviceLanguage.Slovak => Language.Slovak,
        DeviceLanguage.Slovenian => Language.Slovenian,
        DeviceLanguage.Spanish => Language.Spanish,
        DeviceLanguage.Swedish => Language.Swedish,
        DeviceLanguage.Thai => Language.Thai,
        DeviceLanguage.Turkish => Language.Turkish,
        DeviceLanguage.Ukrainian => Language.Ukrainian,
        DeviceLanguage.Vietnamese => Language.Vietnamese,
        _ => Language.Unspecified,
    };

    /// <summary>Short language code; note the underscores of "zh_CN", "zh_TW", "pt_BR" and the hyphen of "it-IT".</summary>
    internal static string GetSimple(Language language) => language switch
    {
        Language.Arabic => "ar",
        Language.Chinese or Language.ChineseSimplified => "zh_CN",
        Language.ChineseTraditional => "zh_TW",
        Language.French => "fr",
        Language.German => "de",
        Language.Indonesian => "id",
        Language.Italian => "it-IT",
        Language.Japanese => "ja",
        Language.Korean => "ko",
        Language.PortugueseBrazil => "pt_BR",
        Language.PortuguesePortugal => "pt",
        Language.Russian => "ru",
        Language.Spanish => "es",
        Language.Thai => "th",
        Language.Turkish => "tr",
        Language.Vietnamese => "vi",
        Language.Filipino => "fil",
        Language.Malaysian => "ms",
        _ => "en",
    };

    /// <summary>
    /// Differs from GetSimple only for Persian, which would otherwise fall to "en", and for
    /// Chinese: Language.Chinese gives "zh-Hans" here and "zh_CN" there.
    /// </summary>
    internal static string GetTranslateSimple(Language language) => language switch
    {
        Language.Persian => "fa",
        Language.Chinese or Language.ChineseSimplified => "zh-Hans",
        Language.ChineseTraditional => "zh-Hant",
        _ => GetSimple(language),
    };

    /// <summary>
    /// Builds both lists from the same order, so an index means the same language in each, such as
    /// Language.English beside "English".
    /// </summary>
    private void SetSupportLanguage(List<Language> order)
    {
        _supportLanguages = new List<Language>(order);
        _supportLanguageKey = new List<string>(order.Count);
        foreach (var language in order) _supportLanguageKey.Add(language.ToString());
    }

    /// <summary>
    /// Throws for null args only when the text is non-empty, as the empty case formats just the key
    /// behind the NoKey mark. The calling overloads catch the exception, so this must be called
    /// inside their try blocks.
    /// </summary>
    private static string Format(string? key, string text, object?[]? args) =>
        text.Length == 0
            ? FrameworkUtility.Text.Format(NoKey + "{0}", new object?[] { key })
            : FrameworkUtility.Text.Format(text, args ?? throw new ArgumentNullException(nameof(args), "No argument list was given."));

    /// <summary>
    /// Reads the table text into one map per language; the languages in the order the rows first name
    /// them. Anything but an array of flat objects with string or null members is refused with the row
    /// and position.
    /// </summary>
    private static (Dictionary<Language, Dictionary<string, string>>, List<Language>) ReadTable(string? json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var tables = new Dictionary<Language, Dictionary<string, string>>();
        var order = new List<Language>();
        // Holds a row's texts until the row is closed, because the key member may come after the
        // language members. One list is reused for all rows.
        var cells = new List<(Language Language, string? Text)>();

        using var reader = new JsonTextReader(new StringReader(json))
        {
            PropertyNameTable = s_MemberNames,
            // Texts stay exactly as written: no date or number reinterpretation.
            DateParseHandling = DateParseHandling.None,
        };
        if (!ReadSkippingComments(reader))
            throw Refuse(reader, "The language table is empty; it must be a JSON array of rows.");
        if (reader.TokenType != JsonToken.StartArray)
            throw Refuse(reader, $"The language table must be a JSON array of rows, not {reader.TokenType}.");

        // Counts rows from 1 for the messages, while the reader's path counts from 0: the second
        // row is "Row 2" with the path '[1]'.
        var row = 0;
        while (true)
        {
            if (!ReadSkippingComments(reader)) throw Refuse(reader, "The language table ends before its array is closed.");
            if (reader.TokenType == JsonToken.EndArray) break;
            row++;
            if (reader.TokenType != JsonToken.StartObject)
                throw Refuse(reader, $"Row {row} is {Describe(reader.TokenType)}; every row must be an object.");

            string? key = null;
            cells.Clear();
            while (true)
            {
                if (!ReadSkippingComments(reader)) throw Refuse(reader, $"Row {row} ends before it is closed.");
                if (reader.TokenType == JsonToken.EndObject) break;
                // Inside an object, with comments skipped and the end ruled out, the token is a
                // property name, so its value is a string.
                var member = (string)reader.Value!;
                if (!ReadSkippingComments(reader)) throw Refuse(reader, $"Row {row} ends before the value of \"{member}\".");
                string? text = reader.TokenType switch
                {
                    JsonToken.String => (string)reader.Value!,
                    JsonToken.Null => null,
                    _ => throw Refuse(reader, $"Row {row}, member \"{member}\": a text must be a string or null, not {Describe(reader.TokenType)}."),
                };
                // If a row repeats the key member, the last one counts, even when it is null and
                // so makes the whole row be skipped.
                if (member == KeyMember) key = text;
                else if (s_LanguageByName.TryGetValue(member, out var language)) cells.Add((language, text));
                // Other members are notes for the table's authors.
            }

            // A row without a key adds nothing, not even a language.
            if (string.IsNullOrEmpty(key)) continue;
            foreach (var (language, text) in cells)
            {
                // The first keyed row to name a language creates its table and fixes its place in
                // the order. A null text is enough for that, so the language becomes selectable.
                if (!tables.TryGetValue(language, out var table))
                {
                    table = new Dictionary<string, string>(StringComparer.Ordinal);
                    tables.Add(language, table);
                    order.Add(language);
                }
                // Assigning by index lets a later duplicate win instead of throwing: if two rows
                // with the key "Ok" give English "Yes" and then "Fine", "Fine" is kept.
                table[key] = CheckStyle(text);
            }
        }

        // Reading on past the closing bracket makes further content fail the parse; trailing
        // comments and whitespace are accepted.
        if (ReadSkippingComments(reader))
            throw Refuse(reader, $"The language table has more content after its array: {reader.TokenType}.");
        return (tables, order);
    }

    // Done once when the table is read, so that a plain lookup hands out the stored text as it is.
    private static string CheckStyle(string? text)
    {
        // Null and empty text are stored alike, so the key exists but GetString shows it with the
        // NoKey mark.
        if (string.IsNullOrEmpty(text)) return string.Empty;
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    private static bool ReadSkippingComments(JsonTextReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment) return true;
        return false;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so that callers write "throw Refuse(...)" and
    /// the compiler sees that the path ends there, also within a switch expression.
    /// </summary>
    private static JsonReaderException Refuse(JsonTextReader reader, string what) =>
        new($"{what} Path '{reader.Path}', line {reader.LineNumber}, position {reader.LinePosition}.",
            reader.Path, reader.LineNumber, reader.LinePosition, null);

    private static string Describe(JsonToken token) => token switch
    {
        JsonToken.Null => "null",
        JsonToken.String => "a string",
        JsonToken.StartObject => "an object",
        JsonToken.StartArray => "an array",
        JsonToken.Integer or JsonToken.Float => "a number",
        JsonToken.Boolean => "a boolean",
        _ => token.ToString(),
    };

    private static Dictionary<string, Language> BuildNameMap()
    {
        // Member names only, exact case: "15", "english" or "English, Greek" name no column.
        var map = new Dictionary<string, Language>(StringComparer.Ordinal);
        // Add throws on a repeated name. Two Language members sharing one value would yield the
        // same name twice and make this type's static initialization fail.
        foreach (var language in Enum.GetValues<Language>()) map.Add(language.ToString(), language);
        return map;
    }

    /// <summary>
    /// Filled once, before any parse. The reader only looks names up in it, so unknown members
    /// don't make the shared table grow.
    /// </summary>
    private static DefaultJsonNameTable BuildNameTable()
    {
        var table = new DefaultJsonNameTable();
        table.Add(KeyMember);
        foreach (var name in s_LanguageByName.Keys) table.Add(name);
        return table;
    }
}
