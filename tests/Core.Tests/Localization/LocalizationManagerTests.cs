/*
 * Exercises LocalizationManager, which turns a JSON array of rows into texts per language and
 * answers key lookups from the current one. xUnit builds a new instance of the class for each
 * test, so manager, scope and log recorder start fresh. The usual path is ParseData to load rows,
 * the Language setter to pick a table, then GetString or GetRawString to read it, with Errors and
 * Warnings exposing what was logged meanwhile. The tests also fix what survives a refused parse, a
 * table without the current language, and a removal of all tables.
 */
using Core.Tests.Framework;
using Engine.Runtime;
using Framework;
using Framework.Localization;

namespace Core.Tests.Localization;

public sealed class LocalizationManagerTests : IDisposable
{
    /// <summary>
    /// Raw literal, so the backslashes reach the JSON reader untouched. In Lines, JSON turns \\n
    /// into the two characters backslash and n, and \\\\n into two backslashes and n, whereas Real
    /// holds a true line break after decoding. Only Hello and Level have Greek text.
    /// </summary>
    private const string Table = """
        [
          { "Key": "Hello", "English": "Hello", "Greek": "Γεια", "Comment": "greeting" },
          { "Key": "Level", "English": "Level {0}", "Greek": "Επίπεδο {0}" },
          { "Key": "Bad", "English": "Level {1}" },
          { "Key": "Pair", "English": "{0} and {1} and {2}" },
          { "Key": "Empty", "English": "" },
          { "Key": "Nothing", "English": null },
          { "Key": "Lines", "English": "one\\ntwo\\\\nthree" },
          { "Key": "Real", "English": "one\ntwo" }
        ]
        """;

    /// <summary>
    /// Field initialisers run from top to bottom, so the scope exists before the recorder is
    /// installed and the manager is built.
    /// </summary>
    private readonly FrameworkScope _scope = new();
    /// <summary>
    /// Not readonly, because a test may install a second recorder halfway through to start from an
    /// empty record.
    /// </summary>
    private RecordingLogHelper _log = RecordingLogHelper.Install();
    private readonly LocalizationManager _m = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Asks the recorder in _log at each access, so after a reinstall it reports only what the new
    /// recorder saw.
    /// </summary>
    private IEnumerable<string> Errors => _log.Texts(FrameworkLogLevel.Error);
    private IEnumerable<string> Warnings => _log.Texts(FrameworkLogLevel.Warning);

    // Every member with its value, short code and translation code.
    public static TheoryData<Language, byte, string, string> Codes => new()
    {
        { Language.Unspecified, 0, "en", "en" }, { Language.Afrikaans, 1, "en", "en" }, { Language.Albanian, 2, "en", "en" },
        { Language.Arabic, 3, "ar", "ar" }, { Language.Basque, 4, "en", "en" }, { Language.Belarusian, 5, "en", "en" },
        { Language.Bulgarian, 6, "en", "en" }, { Language.Catalan, 7, "en", "en" }, { Language.Chinese, 8, "zh_CN", "zh-Hans" },
        { Language.ChineseSimplified, 9, "zh_CN", "zh-Hans" }, { Language.ChineseTraditional, 10, "zh_TW", "zh-Hant" },
        { Language.Croatian, 11, "en", "en" }, { Language.Czech, 12, "en", "en" }, { Language.Danish, 13, "en", "en" },
        { Language.Dutch, 14, "en", "en" }, { Language.English, 15, "en", "en" }, { Language.Estonian, 16, "en", "en" },
        { Language.Faroese, 17, "en", "en" }, { Language.Finnish, 18, "en", "en" }, { Language.French, 19, "fr", "fr" },
        { Language.Georgian, 20, "en", "en" }, { Language.German, 21, "de", "de" }, { Language.Greek, 22, "en", "en" },
        { Language.Hebrew, 23, "en", "en" }, { Language.Hungarian, 24, "en", "en" }, { Language.Icelandic, 25, "en", "en" },
        { Language.Indonesian, 26, "id", "id" }, { Language.Italian, 27, "it-IT", "it-IT" }, { Language.Japanese, 28, "ja", "ja" },
        { Language.Korean, 29, "ko", "ko" }, { Language.Latvian, 30, "en", "en" }, { Language.Lithuanian, 31, "en", "en" },
        { Language.Macedonian, 32, "en", "en" }, { Language.Malayalam, 33, "en", "en" }, { Language.Norwegian, 34, "en", "en" },
        { Language.Persian, 35, "en", "fa" }, { Language.Polish, 36, "en", "en" }, { Language.PortugueseBrazil, 37, "pt_BR", "pt_BR" },
        { Language.PortuguesePortugal, 38, "pt", "pt" }, { Language.Romanian, 39, "en", "en" }, { Language.Russian, 40, "ru", "ru" },
        { Language.SerboCroatian, 41, "en", "en" }, { Language.SerbianCyrillic, 42, "en", "en" }, { Language.SerbianLatin, 43, "en", "en" },
        { Language.Slovak, 44, "en", "en" }, { Language.Slovenian, 45, "en", "en" }, { Language.Spanish, 46, "es", "es" },
        { Language.Swedish, 47, "en", "en" }, { Language.Thai, 48, "th", "th" }, { Language.Turkish, 49, "tr", "tr" },
        { Language.Ukrainian, 50, "en", "en" }, { Language.Vietnamese, 51, "vi", "vi" }, { Language.Filipino, 52, "fil", "fil" },
        { Language.Malaysian, 53, "ms", "ms" },
    };

    /// <summary>
    /// Each case loads one row with a column for all languages, selects one and checks its number,
    /// its text and both codes. Languages without a code of their own answer "en". The two codes
    /// can differ: Persian gives "en" as the short code but "fa" for translation.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_language_has_its_value_column_and_codes(Language language, byte value, string simple, string translate)
    {
        Assert.Equal(value, (byte)language);
        // The numbers run from 0 to 53, hence 54 members. A new member fails this check and the
        // count below in every case until both are raised, and it needs its own row in Codes.
        Assert.Equal(54, Enum.GetValues<Language>().Length);
        // A table naming every language by its column name; the language is then selectable and gives its codes.
        var columns = string.Join(", ", Enum.GetNames<Language>().Select(n => $"\"{n}\": \"text in {n}\""));
        // Yields one row such as [{ "Key": "k", "Unspecified": "text in Unspecified", ... }], so
        // Unspecified counts as a usable column too.
        Assert.True(_m.ParseData($"[{{ \"Key\": \"k\", {columns} }}]"));
        Assert.Equal(54, _m.SupportLanguages.Count);
        _m.Language = language;
        Assert.Equal(language, _m.Language);
        // The text differs per column, so a lookup that read another language's table would show
        // here.
        Assert.Equal("text in " + language, _m.GetString("k"));
        Assert.Equal(simple, _m.CurrentLanguageSimple);
        Assert.Equal(translate, _m.CurrentTranslateSimple);
    }

    // The device languages that map to the member of the same name.
    private const string SameName = "Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Czech, Danish, Dutch, English, Estonian, " +
        "Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean, Latvian, " +
        "Lithuanian, Norwegian, Polish, Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, " +
        "Ukrainian, Vietnamese";

    /// <summary>
    /// Makes one case per device language, computing the expected result from SameName and three
    /// explicit arms, so that no device value is left out.
    /// </summary>
    public static TheoryData<SystemLanguage, Language> DeviceLanguages()
    {
        var data = new TheoryData<SystemLanguage, Language>();
        // The split needs exactly a comma and a space between names, also where the string pieces
        // join; otherwise two names fuse into one and both expect Unspecified.
        var same = SameName.Split(", ").ToHashSet();
        foreach (var device in Enum.GetValues<SystemLanguage>())
        {
            // The first arms cover names that cannot be matched by name: ChineseSimplified goes to
            // Chinese although Language has a ChineseSimplified member, and Portuguese has no
            // member of that name. A device language in neither group expects Unspecified.
            var expected = device switch
            {
                SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => Language.Chinese,
                SystemLanguage.ChineseTraditional => Language.ChineseTraditional,
                SystemLanguage.Portuguese => Language.PortuguesePortugal,
                _ when same.Contains(device.ToString()) => Enum.Parse<Language>(device.ToString()),
                _ => Language.Unspecified,
            };
            data.Add(device, expected);
        }
        return data;
    }

    /// <summary>
    /// The device language is set after the manager was constructed, so the property must not rely
    /// on a value read in the constructor.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeviceLanguages))]
    public void The_device_language_maps_to_a_table_language(SystemLanguage device, Language expected)
    {
        Application.systemLanguage = device;
        Assert.Equal(expected, _m.SystemLanguage);
    }

    /// <summary>
    /// With no table loaded a key is its own answer, with or without arguments, and the language
    /// reads as English although no language is supported yet.
    /// </summary>
    [Fact]
    public void Before_any_parse_keys_come_back_as_themselves()
    {
        Assert.Equal("Anything", _m.GetString("Anything"));
        Assert.Equal("Anything", _m.GetString("Anything", 1));
        Assert.False(_m.HasRawString("Anything"));
        Assert.Equal(Language.English, _m.Language);
        Assert.Equal("en", _m.CurrentLanguageSimple);
        Assert.Empty(_m.SupportLanguages);
        Assert.Empty(_m.SupportLanguageKey);
        // Choosing a language that no table offers is ignored without an exception, so the old
        // value stays.
        _m.Language = Language.Greek;
        Assert.Equal(Language.English, _m.Language);
    }

    /// <summary>
    /// No language is chosen, so the English column answers. An unknown key returns itself, while a
    /// known key with an empty or null text returns "&lt;NoKey&gt;" plus the key. In Lines each
    /// backslash and n pair becomes a line break: one\ntwo\\nthree gives one, break, two, a single
    /// backslash, break, three.
    /// </summary>
    [Theory]
    [InlineData("Hello", "Hello")]
    [InlineData("Missing", "Missing")]
    [InlineData("Empty", "<NoKey>Empty")]
    [InlineData("Nothing", "<NoKey>Nothing")]
    [InlineData("Lines", "one\ntwo\\\nthree")]
    [InlineData("Real", "one\ntwo")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Plain_lookups_follow_the_table(string? key, string? expected)
    {
        Assert.True(_m.ParseData(Table));
        Assert.Equal(expected, _m.GetString(key));
        // Even the empty and the null key log nothing here, unlike the same keys in GetRawString.
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Presence depends on the key and not on its text, so Empty is present although its text is
    /// "". A raw lookup returns that empty text as it is, without the "&lt;NoKey&gt;" mark.
    /// </summary>
    [Fact]
    public void Raw_lookups_and_presence_tests()
    {
        Assert.True(_m.ParseData(Table));
        Assert.True(_m.HasRawString("Empty"));
        Assert.False(_m.HasRawString("Missing"));
        Assert.False(_m.HasRawString(""));
        Assert.False(_m.HasRawString(null));
        Assert.Equal("", _m.GetRawString("Empty"));
        Assert.Equal("Missing", _m.GetRawString("Missing"));
        Assert.Equal("", _m.GetRawString(""));
        Assert.Equal("", _m.GetRawString(null));
        // Two errors for the two GetRawString calls with an empty or null key. HasRawString got
        // the same keys and added none.
        Assert.Equal(new[] { "Key is invalid.", "Key is invalid." }, Errors);
    }

    /// <summary>
    /// The failure texts differ in spacing, commas and letter case with the way arguments are
    /// passed, and they are compared character by character, so tidying one message breaks this
    /// test.
    /// </summary>
    [Fact]
    public void Formatted_lookups_format_or_log_their_exact_failure_and_answer_none()
    {
        Assert.True(_m.ParseData(Table));
        Assert.Equal("Level 5", _m.GetString("Level", 5));
        Assert.Equal("a and b and c", _m.GetString("Pair", "a", "b", "c"));
        // An object array passed as one argument is spread over the placeholders and not treated
        // as a single value.
        Assert.Equal("a and b and c", _m.GetString("Pair", new object[] { "a", "b", "c" }));
        Assert.Equal("<NoKey>Empty", _m.GetString("Empty", 1));
        Assert.Equal("<NoKey>Empty", _m.GetString("Empty", new object[] { 1 }));
        // An invalid key is logged and gives the bare mark, since there is no key to put behind
        // it.
        Assert.Equal("<NoKey>", _m.GetString("", 1));
        // The empty key caused the only error, so the two lookups of Empty above were silent.
        Assert.Equal(new[] { "Key is invalid." }, Errors);
        // A new recorder starts an empty record, which lets the failures below be addressed by
        // index from 0.
        _log = RecordingLogHelper.Install();

        // Level {1} with one argument has no value for index 1. The FormatException is caught and
        // logged, and the caller gets null.
        Assert.Null(_m.GetString("Bad", 5));
        Assert.Null(_m.GetString("Pair", 1, 2));
        // In the array form each argument is written after a comma and null as nothing, so { 1,
        // null } appears as ",1,". A null array instead fails with ArgumentNullException and lists
        // no parameters.
        Assert.Null(_m.GetString("Pair", new object?[] { 1, null }));
        Assert.Null(_m.GetString("Pair", (object?[]?)null));
        var errors = Errors.ToArray();
        Assert.Equal(4, errors.Length);
        Assert.StartsWith("<Error>Key:Bad value:Level {1} param:5  \r\nSystem.FormatException: ", errors[0]);
        Assert.EndsWith(" ", errors[0]);
        Assert.Contains("   at ", errors[0]);
        Assert.StartsWith("<Error>key:Pair value:{0} and {1} and {2} param:1,2,  \r\n System.FormatException: ", errors[1]);
        Assert.StartsWith("<Error>key:Pair  value:{0} and {1} and {2} param:,1, \r\nSystem.FormatException: ", errors[2]);
        Assert.StartsWith("<Error>key:Pair  value:{0} and {1} and {2}  \r\nSystem.ArgumentNullException: ", errors[3]);

        // Surplus arguments are not a failure.
        Assert.Equal("Level 1", _m.GetString("Level", 1, 2, 3));
        // Still the four failures from above, so the call with surplus arguments logged nothing.
        Assert.Equal(4, Errors.Count());
    }

    /// <summary>
    /// Index 3 needs a fourth argument, so three fail. This message has no comma after the last
    /// parameter, unlike the one for two arguments.
    /// </summary>
    [Fact]
    public void Three_argument_failure_message()
    {
        Assert.True(_m.ParseData("""[{ "Key": "Four", "English": "{3}" }]"""));
        Assert.Null(_m.GetString("Four", 1, 2, 3));
        Assert.StartsWith("<Error>key:Four value:{3} param:1,2,3  \r\nSystem.FormatException: ", Assert.Single(Errors));
    }

    /// <summary>
    /// Each row probes one rule. Rows whose key is absent, empty or null are dropped with their
    /// columns, so Thai, Turkish and Korean never become supported. Column names must match a
    /// language name exactly: "english", "15" and "English, Greek" are passed over like Comment.
    /// Enum.Parse would take the last one as 15 | 22 = 31, Lithuanian. The key may come after the
    /// texts, and a member repeated within a row takes its last value.
    /// </summary>
    [Fact]
    public void Rows_without_a_key_unknown_columns_duplicates_and_null_cells()
    {
        Assert.True(_m.ParseData("""
            [
              { "English": "no key", "Thai": "no key" },
              { "Key": "", "Turkish": "empty key" },
              { "Key": null, "Korean": "null key" },
              { "Key": "A", "Greek": "a-el", "english": "lower", "Comment": "note", "15": "number", "English, Greek": "list" },
              { "Key": "B", "English": "b-en", "Greek": null },
              { "English": "late key", "Key": "C", "Russian": "c-ru" },
              { "Key": "A", "English": "a-en-2" },
              { "Key": "D", "English": "first", "English": "second" }
            ]
            """));
        // The order is that of first use in rows with a key: Greek from the first A, English from
        // B, Russian from C.
        Assert.Equal(new[] { Language.Greek, Language.English, Language.Russian }, _m.SupportLanguages);
        Assert.Equal(new[] { "Greek", "English", "Russian" }, _m.SupportLanguageKey);
        Assert.Equal(Language.English, _m.Language);
        Assert.Equal("a-en-2", _m.GetString("A"));
        Assert.Equal("late key", _m.GetString("C"));
        Assert.Equal("second", _m.GetString("D"));
        _m.Language = Language.Greek;
        // The later row carried no Greek text, so the earlier one stays.
        Assert.Equal("a-el", _m.GetString("A"));
        // A null cell still registers the key for that language, so B is present in Greek but has
        // no text. C has no Greek cell and is absent.
        Assert.Equal("<NoKey>B", _m.GetString("B"));
        Assert.True(_m.HasRawString("B"));
        Assert.False(_m.HasRawString("C"));
        // Thai occurred only in the row without a key, so it has no table and the change is
        // ignored.
        _m.Language = Language.Thai;
        Assert.Equal(Language.Greek, _m.Language);
    }

    /// <summary>
    /// Loads five tables in a row into one manager; each step depends on the language and texts the
    /// previous one left.
    /// </summary>
    [Fact]
    public void A_new_table_keeps_the_language_it_has_else_falls_back_to_English_else_keeps_the_old_table()
    {
        Assert.True(_m.ParseData("""[{ "Key": "k", "English": "en-1", "Greek": "el-1" }]"""));
        _m.Language = Language.Greek;

        Assert.True(_m.ParseData("""[{ "Key": "k", "English": "en-2", "Greek": "el-2" }]"""));
        Assert.Equal((Language.Greek, "el-2"), (_m.Language, _m.GetString("k")));

        // Greek is gone from this table, so the manager moves to English by itself.
        Assert.True(_m.ParseData("""[{ "Key": "k", "English": "en-3", "Russian": "ru-3" }]"""));
        Assert.Equal((Language.English, "en-3"), (_m.Language, _m.GetString("k")));

        // Neither the current language nor English is offered, so the texts of the previous table
        // stay in use while SupportLanguages already lists the new columns. The two can therefore
        // disagree after a successful parse.
        Assert.True(_m.ParseData("""[{ "Key": "k", "Russian": "ru-4" }, { "Key": "x", "Thai": "th-4" }]"""));
        Assert.Equal((Language.English, "en-3"), (_m.Language, _m.GetString("k")));
        Assert.Equal(new[] { Language.Russian, Language.Thai }, _m.SupportLanguages);

        // An empty array is a valid table: it clears the supported languages but leaves the last
        // texts readable.
        Assert.True(_m.ParseData("[]"));
        Assert.Empty(_m.SupportLanguages);
        Assert.Equal("en-3", _m.GetString("k"));
    }

    /// <summary>
    /// Without an earlier table there is nothing to keep: Language still says English, yet keys
    /// return themselves. The parsed Greek texts are held and come into use once Greek is set.
    /// </summary>
    [Fact]
    public void A_first_table_with_neither_language_leaves_no_current_table_until_one_is_chosen()
    {
        Assert.True(_m.ParseData("""[{ "Key": "k", "Greek": "el" }]"""));
        Assert.Equal(Language.English, _m.Language);
        Assert.Equal("k", _m.GetString("k"));
        Assert.False(_m.HasRawString("k"));
        _m.Language = Language.Greek;
        Assert.Equal("el", _m.GetString("k"));
    }

    /// <summary>
    /// Pairs a refused input with a fragment of the warning it must cause. Messages count rows from
    /// 1 while the JSON path counts from 0, so Row 2 goes with '[1]'. The rule that a cell is a
    /// string or null also binds Key and columns that name no language, such as Comment. A fault
    /// after good rows, or text behind the closed array, refuses the whole table.
    /// </summary>
    public static TheoryData<string?, string> BadTables => new()
    {
        { null, "System.ArgumentNullException" },
        { "", "The language table is empty" },
        { "not json", "Newtonsoft.Json.JsonReaderException: Unexpected character" },
        { """{ "Key": "k" }""", "must be a JSON array of rows, not StartObject" },
        { """[{ "Key": "k", "English": "x" }, null]""", "Row 2 is null; every row must be an object. Path '[1]', line 1" },
        { """[{ "Key": "k", "English": "x" }, "text"]""", "Row 2 is a string" },
        { """[{ "Key": "k", "English": 5 }]""", "Row 1, member \"English\": a text must be a string or null, not a number. Path '[0].English'" },
        { """[{ "Key": 7, "English": "x" }]""", "member \"Key\": a text must be a string or null, not a number" },
        { """[{ "Key": "k", "Comment": { "a": 1 } }]""", "member \"Comment\": a text must be a string or null, not an object" },
        { """[{ "Key": "k", "English": ["x"] }]""", "not an array" },
        { """[{ "Key": "k", "English": true }]""", "not a boolean" },
        { """[{ "Key": "k", "English": "x" }""", "ends before its array is closed" },
        { """[{ "Key": "k", "English": "x" }] []""", "Additional text encountered after finished reading JSON content" },
    };

    /// <summary>
    /// Loads a good table and picks Greek first, so that any partial effect of the refused one
    /// would be visible.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_is_refused_with_a_warning_and_changes_nothing(string? json, string reason)
    {
        Assert.True(_m.ParseData("""[{ "Key": "k", "English": "en", "Greek": "el" }]"""));
        _m.Language = Language.Greek;

        Assert.False(_m.ParseData(json));

        var warning = Assert.Single(Warnings);
        Assert.StartsWith("Can not parse dictionary string with exception '", warning);
        Assert.EndsWith("'.", warning);
        Assert.Contains(reason, warning);
        // The warning carries the stack trace as well as the message.
        Assert.Contains("   at ", warning);
        Assert.Equal(Language.Greek, _m.Language);
        Assert.Equal("el", _m.GetString("k"));
        Assert.Equal(new[] { Language.English, Language.Greek }, _m.SupportLanguages);
        // Switching shows that the table not in use survived the refusal too.
        _m.Language = Language.English;
        Assert.Equal("en", _m.GetString("k"));
    }

    [Fact]
    public void Texts_are_kept_as_written()
    {
        Assert.True(_m.ParseData("""[{ "Key": "When", "English": "2024-01-02T03:04:05Z" }, { "Key": "Tab", "English": "a\tb \u00e9" }]"""));
        Assert.Equal("2024-01-02T03:04:05Z", _m.GetString("When"));
        Assert.Equal("a\tb é", _m.GetString("Tab"));
        Assert.True(_m.ParseData("""
            /* table */ [ // rows
              { "Key": "k", /* cell */ "English": "x" } ] // end
            """));
        Assert.Equal("x", _m.GetString("k"));
    }

    [Fact]
    public void Removing_all_tables_keeps_the_language()
    {
        Assert.True(_m.ParseData(Table));
        _m.Language = Language.Greek;
        _m.RemoveAllRawStrings();
        Assert.Equal(Language.Greek, _m.Language);
        // This "Hello" is the key coming back, not the English text that happens to equal it; the
        // Greek text was different, and HasRawString confirms that the key is gone.
        Assert.Equal("Hello", _m.GetString("Hello"));
        Assert.False(_m.HasRawString("Hello"));
        Assert.Empty(_m.SupportLanguages);
        Assert.Empty(_m.SupportLanguageKey);
        // With no tables left even English cannot be chosen, so Greek remains.
        _m.Language = Language.English;
        Assert.Equal(Language.Greek, _m.Language);
    }
}
