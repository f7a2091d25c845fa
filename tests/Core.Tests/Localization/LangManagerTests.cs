/*
 * Tests the language service: choosing a language, storing and announcing it, and turning keys
 * into text. The service is a singleton fed by a JSON table through Init, which picks the stored
 * language, then the device's, then English. The constructor registers a listener for language
 * changes, so the events list also receives the announcement made by Init; tests that count later
 * ones clear it first. Stored values are checked by dropping the in-memory preferences and reading
 * the file again. The text tests cover numbered and named placeholders, fallbacks and the errors
 * they log.
 */
using System.Globalization;
using Core.Tests.Framework;
using Engine.Kit;
using Engine.Runtime;
using Framework;
using Framework.Localization;
using GameLogic;

namespace Core.Tests.Localization;

public sealed class LangManagerTests : IDisposable
{
    /// <summary>
    /// The columns found across the rows make up the supported languages: English, Greek and
    /// Russian here, though some rows have English alone. "Player" is a key whose text "Hero" is
    /// also used as a placeholder value.
    /// </summary>
    private const string Table = """
        [
          { "Key": "Hello", "English": "Hello", "Greek": "Γεια", "Russian": "Привет" },
          { "Key": "Player", "English": "Hero", "Greek": "Ήρωας" },
          { "Key": "Greet", "English": "Hello {name}, $5 for {item}$" },
          { "Key": "Count", "English": "{0} of {1}" },
          { "Key": "Money", "English": "{0:N1}" },
          { "Key": "Replace", "English": "$Hi NAME and ITEM$" },
          { "Key": "Chain", "English": "{a}" },
          { "Key": "Blank", "English": "" }
        ]
        """;

    /// <summary>
    /// Field initialisers run in order, so the framework scope is set up before the recording log
    /// helper is installed into it.
    /// </summary>
    private readonly FrameworkScope _scope = new();
    private readonly RecordingLogHelper _log = RecordingLogHelper.Install();
    private readonly List<(int Key, object?[] Args)> _events = new();

    public LangManagerTests()
    {
        EnumEventSystem.Global.Register(GlobalEventKey.LanguageChangeEvent, (key, args) => _events.Add((key, args)));
        // Fixes the device language, since Init falls back on it when no usable preference is
        // stored.
        Application.systemLanguage = SystemLanguage.English;
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Looks the instance up on each use, so after an engine reset it gives the new service and not
    /// a stale one.
    /// </summary>
    private static LangManager Lang => LangManager.Instance;

    /// <summary>The stored language as the next run would read it from disk.</summary>
    private static int? StoredOnDisk()
    {
        // Forgets the values held in memory, so the reads below come from the file; a value that
        // was set but never flushed shows up as missing.
        PlayerPrefs.Reset();
        return PlayerPrefs.HasKey(Constant.Setting.Language) ? PlayerPrefs.GetInt(Constant.Setting.Language) : null;
    }

    private static void Store(int value)
    {
        PlayerPrefs.SetInt(Constant.Setting.Language, value);
        // Without the flush the value would live only in memory and be lost at the next reset of
        // the preferences.
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Also asserts the shape of each event: key 1 with the language as its single argument.
    /// </summary>
    private Language[] Announced() => _events.Select(e =>
    {
        Assert.Equal(1, e.Key);
        return (Language)Assert.Single(e.Args)!;
    }).ToArray();

    [Fact]
    public void Before_any_table_the_service_answers_keys_in_English()
    {
        Assert.Same(Lang, LangManager.Instance);
        Assert.Equal("en", Lang.CurLanguageCode);
        Assert.Equal(Language.English, Lang.CurLangType);
        Assert.Empty(Lang.SupportLanguage);
        Assert.Empty(Lang.SupportLanguageKey);
        // With no table a key is its own text, so this "Hello" is the key, as the HasData check
        // confirms.
        Assert.Equal("Hello", LangManager.GetText("Hello"));
        Assert.False(Lang.HasData("Hello"));
        Assert.Empty(_events);
    }

    /// <summary>
    /// A stored value within a byte that the table does not support gives English and skips the
    /// device: 28 on a Greek device ends in English. Only a value that counts as absent lets the
    /// device decide, as with 271, which ends in Greek.
    /// </summary>
    [Theory]
    // stored preference, device language, chosen language, announced and stored value
    [InlineData(null, SystemLanguage.Greek, Language.Greek)]
    [InlineData(null, SystemLanguage.Japanese, Language.English)]
    [InlineData(22, SystemLanguage.Russian, Language.Greek)]
    [InlineData(40, SystemLanguage.Greek, Language.Russian)]
    [InlineData(28, SystemLanguage.Greek, Language.English)]
    [InlineData(53, SystemLanguage.Greek, Language.English)]
    [InlineData(200, SystemLanguage.Greek, Language.English)]
    // Beyond a byte the stored value counts as absent: 271 is not cut down to 15, nor 278 to 22.
    [InlineData(271, SystemLanguage.Greek, Language.Greek)]
    [InlineData(278, SystemLanguage.Russian, Language.Russian)]
    [InlineData(-1, SystemLanguage.Greek, Language.Greek)]
    [InlineData(256, SystemLanguage.Japanese, Language.English)]
    public void Init_chooses_stored_then_device_then_English_and_stores_what_is_in_force(int? stored, SystemLanguage device, Language chosen)
    {
        if (stored is { } value) Store(value);
        Application.systemLanguage = device;
        Lang.Init(Table);
        Assert.Equal(chosen, Lang.CurLangType);
        Assert.Equal(new[] { chosen }, Announced());
        // What is written back is the language in force, so an unusable stored value such as 53 is
        // replaced by English's 15.
        Assert.Equal((int)chosen, StoredOnDisk());
        Assert.Equal(new[] { Language.English, Language.Greek, Language.Russian }, Lang.SupportLanguage);
    }

    [Fact]
    public void A_stored_value_of_another_kind_counts_as_absent()
    {
        // Writes text under the key that normally holds a number; Init must pass over it and go on
        // to the device language.
        PlayerPrefs.SetString(Constant.Setting.Language, "Greek");
        Application.systemLanguage = SystemLanguage.Russian;
        Lang.Init(Table);
        Assert.Equal(Language.Russian, Lang.CurLangType);
        Assert.Equal(40, StoredOnDisk());
    }

    /// <summary>
    /// The device's ChineseSimplified is looked up as Chinese, so a table with just a
    /// ChineseSimplified column does not match and English is taken.
    /// </summary>
    [Theory]
    [InlineData("Chinese", Language.Chinese)]
    [InlineData("ChineseSimplified", Language.English)]
    public void A_simplified_Chinese_device_matches_the_Chinese_column(string column, Language chosen)
    {
        Application.systemLanguage = SystemLanguage.ChineseSimplified;
        Lang.Init($$"""[{ "Key": "k", "English": "en", "{{column}}": "zh" }]""");
        Assert.Equal(chosen, Lang.CurLangType);
    }

    [Fact]
    public void Every_set_stores_flushes_and_announces_even_the_same_language()
    {
        Lang.Init(Table);
        _events.Clear();
        // With the file gone, finding 15 afterwards proves that setting the language already in
        // force writes it again.
        File.Delete(PlayerPrefs.FilePath);

        Lang.SetLangType(Language.English);
        Assert.Equal(15, StoredOnDisk());
        Lang.SetLangType(Language.Greek);
        Assert.Equal(22, StoredOnDisk());
        Assert.Equal("en", Lang.CurLanguageCode);
        // Thai has no column in the table, so Greek stays, but it is stored and announced once
        // more; that is the third event expected below.
        Lang.SetLangType(Language.Thai);
        Assert.Equal(Language.Greek, Lang.CurLangType);
        Assert.Equal(22, StoredOnDisk());
        Assert.Equal(new[] { Language.English, Language.Greek, Language.Greek }, Announced());
    }

    [Fact]
    public void Handlers_run_inside_the_set_and_see_the_new_language()
    {
        Lang.Init(Table);
        string? seen = null;
        // The handler asks the service itself, so the new language must be in place before the
        // event is sent.
        EnumEventSystem.Global.Register(GlobalEventKey.LanguageChangeEvent, (_, _) => seen = LangManager.Instance.CurLanguageCode + ":" + LangManager.GetText("Hello"));
        Lang.SetLangType(Language.Russian);
        Assert.Equal("ru:Привет", seen);
    }

    [Fact]
    public void A_preference_that_cannot_be_saved_is_logged_and_the_language_still_changes()
    {
        Lang.Init(Table);
        _events.Clear();
        // A folder where the file should be makes the save fail.
        File.Delete(PlayerPrefs.FilePath);
        // The file has to be deleted first, because a directory cannot be created where a file of
        // that name exists.
        Directory.CreateDirectory(PlayerPrefs.FilePath);
        Lang.SetLangType(Language.Greek);
        Assert.Equal(Language.Greek, Lang.CurLangType);
        // The announcement must not depend on the save, or listeners would keep showing the old
        // language after a disk error.
        Assert.Equal(new[] { Language.Greek }, Announced());
        Assert.Contains(_log.Texts(FrameworkLogLevel.Error), e => e.StartsWith("Could not save the language preference to '" + PlayerPrefs.FilePath + "'"));
    }

    /// <summary>
    /// Three kinds of fault: no JSON at all, a null row and a text that is a number. A single bad
    /// row refuses the whole table, even when the row before it is good.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""[{ "Key": "Hello", "English": "Hi" }, null]""")]
    [InlineData("""[{ "Key": "Hello", "English": 5 }]""")]
    public void A_bad_table_is_refused_but_Init_still_chooses_stores_and_announces(string json)
    {
        Lang.Init(Table);
        // Stores Greek, which the Init with the bad table then finds again as the preference.
        Lang.SetLangType(Language.Greek);
        _events.Clear();

        Lang.Init(json);

        Assert.StartsWith("Can not parse dictionary string with exception '", Assert.Single(_log.Texts(FrameworkLogLevel.Warning)));
        Assert.Equal(Language.Greek, Lang.CurLangType);
        Assert.Equal("Γεια", LangManager.GetText("Hello"));
        Assert.Equal(new[] { Language.Greek }, Announced());
        Lang.SetLangType(Language.English);
        // The answer is "Hello" and not the refused table's "Hi", so the earlier table stays in
        // use after a failed parse.
        Assert.Equal("Hello", LangManager.GetText("Hello"));
    }

    [Fact]
    public void Numbered_placeholders_format_in_the_current_culture_or_fall_back()
    {
        Lang.Init(Table);
        Assert.Equal("1 of 2", LangManager.GetText("Count", 1, 2));
        Assert.Equal("1 of 2", LangManager.GetText("Count", new object[] { 1, 2 }));
        // Arguments beyond the placeholders are ignored, whereas too few count as an error further
        // down.
        Assert.Equal("1 of 2", LangManager.GetText("Count", 1, 2, 3, 4));
        // With an empty or null argument list no formatting is tried, so the placeholders stay in
        // the text and nothing is logged.
        Assert.Equal("{0} of {1}", LangManager.GetText("Count", Array.Empty<object>()));
        Assert.Equal("{0} of {1}", LangManager.GetText("Count", (object[]?)null));
        Assert.Equal("<NoKey>Blank", LangManager.GetText("Blank", new object[] { 1 }));

        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // 1234.5 in the format N1 gets the German group point and decimal comma.
            Assert.Equal("1.234,5", LangManager.GetText("Money", new object[] { 1234.5 }));
        }
        finally
        {
            // The culture is not covered by this class's Dispose, so it is put back here even if
            // the assertion fails.
            CultureInfo.CurrentCulture = culture;
        }

        // The list form logs and answers the unformatted text; the fixed forms answer none.
        Assert.Equal("{0} of {1}", LangManager.GetText("Count", new object[] { 1 }));
        // A bare int picks an overload with a fixed number of parameters, while the object array
        // above picks the list form; the two report a missing argument differently.
        Assert.Null(LangManager.GetText("Count", 1));
        var errors = _log.Texts(FrameworkLogLevel.Error).ToArray();
        // Matched by its start only, because the rest of the sentence is the runtime's own
        // wording.
        Assert.StartsWith("format failed with:{0} of {1}, param num:1, msg:Index (zero based) must be", errors[0]);
        // The marker of a stack frame must be absent: the message is logged without its trace.
        Assert.DoesNotContain("   at ", errors[0]);
        // The line ending is a literal carriage return and line feed, whatever the platform.
        Assert.StartsWith("<Error>Key:Count value:{0} of {1} param:1  \r\n", errors[1]);
    }

    /// <summary>
    /// Formatting calls ToString on an IFormattable argument, so this raises an error from the
    /// value itself and not from a malformed format string.
    /// </summary>
    private sealed class ThrowingFormattable : IFormattable
    {
        public string ToString(string? format, IFormatProvider? formatProvider) => throw new InvalidOperationException("the value is gone");
    }

    [Fact]
    public void A_value_that_fails_while_formatting_gives_the_unformatted_text_and_one_error_line()
    {
        Lang.Init(Table);
        // The first argument formats well, but the result is all or nothing: no half-filled "1 of"
        // comes back.
        Assert.Equal("{0} of {1}", LangManager.GetText("Count", new object[] { 1, new ThrowingFormattable() }));
        Assert.Equal("{0:N1}", LangManager.GetText("Money", new object[] { new ThrowingFormattable() }));
        var errors = _log.Texts(FrameworkLogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Equal("format failed with:{0} of {1}, param num:2, msg:the value is gone", errors[0]);
        Assert.Equal("format failed with:{0:N1}, param num:1, msg:the value is gone", errors[1]);
    }

    [Fact]
    public void Named_placeholders_take_their_values_as_keys_and_drop_every_dollar()
    {
        Lang.Init(Table);
        // "Player" is itself a key and becomes "Hero", "sword" is not and stays as it is, and both
        // dollar signs go.
        Assert.Equal("Hello Hero, 5 for sword", Lang.Format("Greet", new Dictionary<string, object> { ["name"] = "Player", ["item"] = "sword" }));
        Assert.Equal("Hello Hero, 5 for {item}", Lang.Format("Greet", "name", "Player"));
        // A null value removes its placeholder, while {item}, which was given no value, remains in
        // the text.
        Assert.Equal("Hello , 5 for {item}", Lang.Format("Greet", "name", null));
        // The number 7 is written as text, and the third value has no name to go with and is
        // ignored.
        Assert.Equal("Hello Hero, 5 for 7", Lang.Format("Greet", new List<string> { "name", "item" }, new List<object> { "Player", 7, "surplus" }));
        // Plain GetText leaves the named placeholders and the dollars alone; only the Format calls
        // process them.
        Assert.Equal("Hello {name}, $5 for {item}$", LangManager.GetText("Greet"));
        // A key that is present but has no usable text brings its <NoKey> marker into the result,
        // while the unknown "PlayerKey" below is taken literally.
        Assert.Equal("Hello <NoKey>Blank", Lang.FormatStr("Hello {name}", "name", "Blank"));
        Assert.Equal("Hello PlayerKey", Lang.FormatStr("Hello {name}", "name", "PlayerKey"));
        Assert.Null(Lang.FormatStr(null, "name", "Player"));

        // A placeholder that an earlier value brings in is filled by a later entry.
        Assert.Equal("Hero", Lang.Format("Chain", new List<string> { "a", "b" }, new List<object> { "{b}", "Player" }));

        // Here the names are matched as bare text without braces, so NAME and ITEM are replaced
        // wherever they occur.
        Assert.Equal("Hi Hero and Hello", Lang.GetData("Replace", new[] { "NAME", "ITEM" }, new[] { "Player", "Hello" }));
        Assert.Throws<ArgumentException>(() => Lang.GetData("Replace", new[] { "" }, new[] { "Player" }));

        // Fewer values than names is refused with an exception, unlike the surplus value accepted
        // above.
        var e = Assert.Throws<ArgumentException>(() => Lang.GetData("Replace", new[] { "NAME", "ITEM" }, new[] { "Player" }));
        Assert.Contains("1 values were given for 2 placeholder names", e.Message);
        Assert.Throws<ArgumentException>(() => Lang.Format("Greet", new List<string> { "name" }, new List<object>()));
    }

    [Fact]
    public void Defaults_presence_and_clearing()
    {
        Lang.Init(Table);
        // A default for an unknown key comes back wrapped in red, which makes the missing entry
        // visible on screen.
        Assert.Equal("<color=red>Fallback</color>", Lang.GetDataWithDefault("Missing", "Fallback"));
        Assert.Equal("Missing", Lang.GetDataWithDefault("Missing", ""));
        Assert.Equal("Hello", Lang.GetDataWithDefault("Hello", "Fallback"));
        // The key exists, so the default is not used even though the entry answers with the
        // <NoKey> marker.
        Assert.Equal("<NoKey>Blank", Lang.GetDataWithDefault("Blank", "Fallback"));
        Assert.True(Lang.HasData("Blank"));

        Lang.Clear();
        // This is the telling check after Clear: the text below is "Hello" either way, as the key
        // and its English text are the same.
        Assert.False(Lang.HasData("Hello"));
        Assert.Equal("Hello", LangManager.GetText("Hello"));
        Assert.Empty(Lang.SupportLanguage);
        Assert.Equal(Language.English, Lang.CurLangType);
    }

    [Fact]
    public void The_shipped_language_table_loads_in_each_of_its_languages()
    {
        // Climbs from the test binaries towards the drive root until a folder holding
        // content/StreamingAssets is found; it ends as null if there is none, which the assertion
        // reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "StreamingAssets"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var json = File.ReadAllText(Path.Combine(dir!.FullName, "content", "StreamingAssets", "Localization", "language_tblanguage.json"));

        Lang.Init(json);
        // A refused table is logged as a warning and does not throw, so an empty warning list is
        // what shows that the parse succeeded.
        Assert.Empty(_log.Texts(FrameworkLogLevel.Warning));
        foreach (var language in new[] { Language.English, Language.Chinese, Language.ChineseSimplified, Language.Russian, Language.Greek })
        {
            Lang.SetLangType(language);
            // Setting an unsupported language leaves the old one in place, so this equality proves
            // that the shipped table has a column for it.
            Assert.Equal(language, Lang.CurLangType);
            Assert.True(Lang.HasData("STRID_Net_UnReachable"));
            Assert.DoesNotContain("<NoKey>", LangManager.GetText("STRID_Net_UnReachable"));
        }
    }

    [Fact]
    public void The_service_is_one_instance_until_the_engine_resets()
    {
        var first = LangManager.Instance;
        first.Init(Table);
        first.SetLangType(Language.Greek);
        _scope.Host.Reset();
        Assert.NotSame(first, LangManager.Instance);
        // The new instance starts in English although Greek was stored, because the preference is
        // read by Init, which has not run on it.
        Assert.Equal(Language.English, LangManager.Instance.CurLangType);
    }
}
