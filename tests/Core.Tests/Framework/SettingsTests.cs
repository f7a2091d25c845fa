/*
 * Exercises saved settings through SettingManager, the checking front, and its two back ends:
 * DefaultSettingHelper, which holds name/text pairs in memory and writes them to one binary file,
 * and PreferenceSettingHelper, which passes calls on to PlayerPrefs. A typical test sets values on
 * one helper, saves, then loads with a second helper, so what comes back can only have travelled
 * through the file. Other tests write the file's bytes by hand to pin the format, or damage it to
 * pin what a failed load or save may leave behind. A default helper needs Init before use, and
 * reads the disk only when Load is called.
 */
using System.Globalization;
using Engine.Runtime;
using Framework;
using Newtonsoft.Json;

namespace Core.Tests.Framework;

public class SettingsTests
{
    /// <summary>
    /// Adapter that lets object settings go through Newtonsoft.Json. Tests that call SetObject or
    /// GetObject on real values register it with SetJsonHelper first.
    /// </summary>
    private sealed class NewtonsoftJson : FrameworkUtility.Json.IJsonHelper
    {
        public string ToJson(object? obj) => JsonConvert.SerializeObject(obj);

        /// <summary>
        /// The null-forgiving marks only quiet the compiler: the JSON text null still yields null
        /// for a reference type, and a null string makes DeserializeObject throw.
        /// </summary>
        public T ToObject<T>(string? json) => JsonConvert.DeserializeObject<T>(json!)!;

        public object? ToObject(Type objectType, string? json) => JsonConvert.DeserializeObject(json!, objectType);
    }

    /// <summary>
    /// Sample object for the JSON settings. Newtonsoft writes public fields in declaration order,
    /// which the exact text expected in the round-trip test relies on. It has no value equality, so
    /// tests compare its fields rather than two instances.
    /// </summary>
    private sealed class Hero
    {
        public string Name = string.Empty;
        public int Level;
    }

    /// <summary>
    /// Switches the current culture for the length of a using block and puts the old one back on
    /// Dispose, so a failed assertion inside the block can't leak the culture into later code.
    /// </summary>
    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this captures the culture in
        /// force before the switch.
        /// </summary>
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }

    /// <summary>
    /// Returns an initialized but empty helper. It doesn't call Load, so a test decides itself when
    /// the file is read, and two helpers share nothing but that file.
    /// </summary>
    private static DefaultSettingHelper NewHelper()
    {
        var helper = new DefaultSettingHelper();
        helper.Init();
        return helper;
    }

    /// <summary>
    /// Joins a front to the given back end. Init isn't called here, so the helper must arrive ready
    /// for use.
    /// </summary>
    private static SettingManager NewManager(ISettingHelper helper)
    {
        var manager = new SettingManager();
        manager.SetSettingHelper(helper);
        return manager;
    }

    /// <summary>
    /// Runs the action and returns the exception's message for comparison. Assert.Throws wants
    /// exactly FrameworkException; a derived or different exception type fails the test.
    /// </summary>
    private static string Raises(Action action) => Assert.Throws<FrameworkException>(action).Message;

    /// <summary>
    /// Worked out again on each access, so it follows the persistentDataPath in force at that
    /// moment.
    /// </summary>
    private static string SettingsFile => Path.Combine(Application.persistentDataPath, "FrameworkSetting.dat");

    /// <summary>
    /// A directory occupies the name with a plain .tmp suffix, so creating a file there would fail.
    /// Save has to succeed through a different temporary name and leave no such file afterwards.
    /// </summary>
    [Fact]
    public void A_save_does_not_trip_over_another_writers_temporary_file()
    {
        using var scope = new FrameworkScope();
        var helper = NewHelper();
        Directory.CreateDirectory(Application.persistentDataPath);
        // What the fixed temporary name every writer once shared looks like while another process writes it.
        Directory.CreateDirectory(SettingsFile + ".tmp");
        helper.SetInt("a", 1);
        Assert.True(helper.Save());
        var again = NewHelper();
        Assert.True(again.Load());
        Assert.Equal(1, again.GetInt("a"));
        // GetFiles lists files and not directories, so the planted directory doesn't count as a
        // leftover.
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "FrameworkSetting.dat.*.tmp"));
    }

    /// <summary>
    /// Pins the layout byte by byte: the three letters GFS, a version byte 0, a 7-bit encoded pair
    /// count, then a name and a value per pair, both as length-prefixed text. Changing any of this
    /// breaks files already on disk.
    /// </summary>
    [Fact]
    public void Settings_file_matches_the_worked_examples_and_reads_back_with_BinaryReader()
    {
        using var scope = new FrameworkScope();
        var helper = NewHelper();
        // FilePath uses forward slashes on any platform, hence the replacement on the expected
        // side.
        Assert.Equal(Application.persistentDataPath.Replace('\\', '/') + "/FrameworkSetting.dat", helper.FilePath);

        helper.SetBool("a", true);
        Assert.True(helper.Save());
        // Reads as 47465300 header, 01 pair, 01 61 for "a", 01 31 for "1": a true bool is stored
        // as the text "1".
        Assert.Equal("474653000101610131", Convert.ToHexString(File.ReadAllBytes(SettingsFile)));

        helper.RemoveAllSettings();
        // "b" is set before "A", yet the file must list "A" (41) ahead of "b" (62), because pairs
        // are written in ordinal name order and not in the order they were set.
        helper.SetString("b", "x");
        helper.SetInt("A", 10);
        Assert.True(helper.Save());
        var bytes = File.ReadAllBytes(SettingsFile);
        Assert.Equal("4746530002014102313001620178", Convert.ToHexString(bytes));

        using var reader = new BinaryReader(new MemoryStream(bytes));
        Assert.Equal("GFS\0"u8.ToArray(), reader.ReadBytes(4));
        var count = reader.Read7BitEncodedInt();
        // Tuple elements are evaluated left to right, so the name is read before its value.
        // ToArray forces the lazy reads to happen now, before the position check below.
        var pairs = Enumerable.Range(0, count).Select(_ => (reader.ReadString(), reader.ReadString())).ToArray();
        Assert.Equal(new[] { ("A", "10"), ("b", "x") }, pairs);
        // Nothing may follow the last pair, so the reader must stand exactly at the end.
        Assert.Equal(reader.BaseStream.Length, reader.BaseStream.Position);
    }

    [Fact]
    public void A_file_written_by_BinaryWriter_with_long_texts_loads()
    {
        using var scope = new FrameworkScope();
        // 300 characters of three UTF-8 bytes each make 900 bytes, whose length prefix takes two
        // bytes (84 07). A reader that took the prefix for a single byte, or for a character
        // count, would fail here.
        var longText = new string('\u4E2D', 300);
        // The block closes the writer before Load runs, so the bytes are flushed and the file is
        // no longer held open.
        using (var writer = new BinaryWriter(File.Create(SettingsFile)))
        {
            // The span overload writes the four bytes raw, while the string overload used for
            // names and values puts a length in front.
            writer.Write("GFS\0"u8);
            writer.Write7BitEncodedInt(2);
            writer.Write("long");
            writer.Write(longText);
            writer.Write("n");
            writer.Write("-12");
        }
        var helper = NewHelper();
        Assert.True(helper.Load());
        Assert.Equal(longText, helper.GetString("long"));
        Assert.Equal(-12, helper.GetInt("n"));
    }

    /// <summary>
    /// Stores extremes and awkward values through one manager and reads them back through another:
    /// the smallest int, the smallest positive float, a surrogate pair, an empty string and an
    /// object.
    /// </summary>
    [Fact]
    public void Every_kind_reads_back_after_a_save_and_a_fresh_load()
    {
        using var scope = new FrameworkScope();
        FrameworkUtility.Json.SetJsonHelper(new NewtonsoftJson());
        var first = NewManager(NewHelper());
        first.SetInt("int", int.MinValue);
        first.SetBool("yes", true);
        first.SetBool("no", false);
        first.SetFloat("float", 0.1f);
        first.SetFloat("tiny", float.Epsilon);
        first.SetString("text", "h\u00E9llo \uD83D\uDE00");
        first.SetString("empty", string.Empty);
        first.SetObject("hero", new Hero { Name = "Ash", Level = 7 });
        Assert.True(first.Save());

        var second = NewManager(NewHelper());
        Assert.True(second.Load());
        Assert.Equal(8, second.Count);
        Assert.Equal(int.MinValue, second.GetInt("int"));
        Assert.True(second.GetBool("yes"));
        // The default is the opposite of the stored value, so false can only come from the file.
        // The empty string below is told apart from a missing name in the same way.
        Assert.False(second.GetBool("no", true));
        Assert.Equal(0.1f, second.GetFloat("float"));
        Assert.Equal(float.Epsilon, second.GetFloat("tiny"));
        Assert.Equal("h\u00E9llo \uD83D\uDE00", second.GetString("text"));
        Assert.Equal(string.Empty, second.GetString("empty", "default"));
        var hero = second.GetObject<Hero>("hero");
        Assert.Equal(("Ash", 7), (hero.Name, hero.Level));
        Assert.Equal(7, ((Hero)second.GetObject(typeof(Hero), "hero", null)!).Level);
        Assert.Null(second.GetObject<Hero?>("absent", null));
        // An object setting is held as its JSON text, so GetString on the same name returns that
        // text.
        Assert.Equal("{\"Name\":\"Ash\",\"Level\":7}", second.GetString("hero"));
    }

    /// <summary>
    /// German and French write a decimal comma. Formatting or parsing with the current culture
    /// would store "1234,5" or misread "1234.5", and a settings file would stop loading correctly
    /// once the user's locale changed.
    /// </summary>
    [Fact]
    public void Numbers_are_stored_in_the_invariant_culture()
    {
        using var scope = new FrameworkScope();
        using (new CultureScope("de-DE"))
        {
            var helper = NewHelper();
            helper.SetFloat("volume", 1234.5f);
            helper.SetInt("count", -1234567);
            // GetString shows the raw stored text of a number, which exposes the format directly.
            Assert.Equal("1234.5", helper.GetString("volume"));
            Assert.True(helper.Save());
        }
        using (new CultureScope("en-US"))
        {
            var helper = NewHelper();
            Assert.True(helper.Load());
            Assert.Equal(1234.5f, helper.GetFloat("volume"));
            Assert.Equal(-1234567, helper.GetInt("count"));
        }
        using (new CultureScope("fr-FR"))
        {
            var helper = NewHelper();
            helper.Load();
            Assert.Equal(1234.5f, helper.GetFloat("volume"));
        }
    }

    /// <summary>
    /// Without a default, a missing name gives the type's zero value, or null for text, and logs
    /// one warning per call. With a default, that default is returned and nothing is logged.
    /// </summary>
    [Fact]
    public void Missing_names_warn_without_a_default_and_answer_it_silently_with_one()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var manager = NewManager(NewHelper());
        Assert.Equal(0, manager.GetInt("gold"));
        Assert.False(manager.GetBool("gold"));
        Assert.Equal(0f, manager.GetFloat("gold"));
        Assert.Null(manager.GetString("gold"));
        Assert.Equal(Enumerable.Repeat("Setting 'gold' is not exist.", 4), log.Texts(FrameworkLogLevel.Warning));
        Assert.Equal(5, manager.GetInt("gold", 5));
        Assert.True(manager.GetBool("gold", true));
        // Still the four entries from the calls without a default, so the two calls with one added
        // none.
        Assert.Equal(4, log.Entries.Count);
    }

    /// <summary>
    /// Ordinal order compares character codes: A (41), B (42), _ (5F), a (61), then U+00E9. A
    /// culture-aware sort would mix upper and lower case.
    /// </summary>
    [Fact]
    public void Names_come_in_ordinal_order_and_removal_answers_whether_they_existed()
    {
        using var scope = new FrameworkScope();
        var manager = NewManager(NewHelper());
        foreach (var name in new[] { "a", "B", "_", "\u00E9", "A" }) manager.SetInt(name, 1);
        Assert.Equal(new[] { "A", "B", "_", "a", "\u00E9" }, manager.GetAllSettingNames());
        // The leftover entry shows that the list is emptied before it is filled, not appended to.
        var results = new List<string> { "stale" };
        manager.GetAllSettingNames(results);
        Assert.Equal(manager.GetAllSettingNames(), results);
        Assert.True(manager.RemoveSetting("B"));
        Assert.False(manager.RemoveSetting("B"));
        Assert.True(manager.HasSetting("a"));
        Assert.False(manager.HasSetting("b"));
        manager.RemoveAllSettings();
        Assert.Equal(0, manager.Count);
        Assert.Equal("Results is invalid.", Raises(() => manager.GetAllSettingNames(null!)));
    }

    /// <summary>
    /// Runs the helper beside a SortedDictionary with the ordinal comparer, used as the model of
    /// correct behaviour. The fixed seed repeats the same operations on each run, so a failure can
    /// be reproduced.
    /// </summary>
    [Fact]
    public void Random_sets_and_removes_keep_the_same_order_as_a_sorted_dictionary_through_a_save_and_load()
    {
        using var scope = new FrameworkScope();
        var random = new Random(17);
        var helper = NewHelper();
        var expected = new SortedDictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < 3000; i++)
        {
            // The upper bound is exclusive, so the first character runs from 'A' to 'y' and
            // includes the punctuation between 'Z' and 'a'. With 57 characters and 200 numbers
            // there are 11,400 possible names, so both repeats and misses occur.
            var name = ((char)random.Next('A', 'z')).ToString() + random.Next(200).ToString(CultureInfo.InvariantCulture);
            // About one step in four removes a name. The results must agree on whether it existed,
            // which covers removing names that were never set.
            if (random.Next(4) == 0)
            {
                Assert.Equal(expected.Remove(name), helper.RemoveSetting(name));
                continue;
            }
            var text = random.Next().ToString(CultureInfo.InvariantCulture);
            expected[name] = text;
            helper.SetString(name, text);
        }
        Assert.Equal(expected.Keys, helper.GetAllSettingNames());
        Assert.True(helper.Save());
        var reread = NewHelper();
        Assert.True(reread.Load());
        Assert.Equal(expected.Keys, reread.GetAllSettingNames());
        Assert.All(expected, pair => Assert.Equal(pair.Value, reread.GetString(pair.Key)));
    }

    /// <summary>
    /// A default stands in for a missing name only. Text that is present but can't be parsed raises
    /// FormatException even when a default is passed, as the GetFloat call shows.
    /// </summary>
    [Fact]
    public void A_stored_text_that_is_no_number_raises_the_parse_error()
    {
        using var scope = new FrameworkScope();
        var helper = NewHelper();
        helper.SetString("n", "twelve");
        Assert.Throws<FormatException>(() => helper.GetInt("n"));
        Assert.Throws<FormatException>(() => helper.GetFloat("n", 1f));
        Assert.Throws<FormatException>(() => helper.GetBool("n"));
    }

    /// <summary>
    /// Calls made on a manager without a helper. The last two rows also pass an empty name or a
    /// null type, yet expect the helper message, which fixes the helper check as the first one.
    /// </summary>
    public static TheoryData<string, Action<SettingManager>, string> FrontChecks => new()
    {
        { "count", m => _ = m.Count, "Setting helper is invalid." },
        { "shutdown", m => m.Shutdown(), "Setting helper is invalid." },
        { "load", m => m.Load(), "Setting helper is invalid." },
        { "names", m => m.GetAllSettingNames(), "Setting helper is invalid." },
        { "remove all", m => m.RemoveAllSettings(), "Setting helper is invalid." },
        { "get before name", m => m.GetBool(""), "Setting helper is invalid." },
        { "type before helper", m => m.GetObject(null!, null!), "Setting helper is invalid." },
    };

    /// <summary>
    /// Comparing inside Assert.True lets the row's label appear as the failure message, which tells
    /// the rows apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrontChecks))]
    public void The_front_without_a_back_end_refuses_every_call(string what, Action<SettingManager> call, string message) =>
        Assert.True(Raises(() => call(new SettingManager())) == message, what);

    /// <summary>
    /// Calls made on a manager that has a helper. The first row breaks both the type and the name
    /// and expects the type message, so the type is checked before the name. The cast to Type there
    /// selects the overload.
    /// </summary>
    public static TheoryData<string, Action<SettingManager>, string> NamedChecks => new()
    {
        { "type before name", m => m.GetObject((Type)null!, ""), "Object type is invalid." },
        { "type with default", m => m.GetObject(null!, "a", 1), "Object type is invalid." },
        { "empty name", m => m.GetBool(""), "Setting name is invalid." },
        { "null name", m => m.SetInt(null!, 1), "Setting name is invalid." },
        { "typed empty name", m => m.GetObject(typeof(int), ""), "Setting name is invalid." },
        { "has", m => m.HasSetting(""), "Setting name is invalid." },
        { "remove", m => m.RemoveSetting(""), "Setting name is invalid." },
        { "object", m => m.SetObject<int>("", 1), "Setting name is invalid." },
    };

    [Theory]
    [MemberData(nameof(NamedChecks))]
    public void The_front_checks_the_type_then_the_name(string what, Action<SettingManager> call, string message)
    {
        using var scope = new FrameworkScope();
        Assert.True(Raises(() => call(NewManager(NewHelper()))) == message, what);
        Assert.Equal("Setting helper is invalid.", Raises(() => new SettingManager().SetSettingHelper(null!)));
    }

    /// <summary>
    /// A missing file is the normal state of a first run, so Load answers true. It also leaves the
    /// values in memory alone: nothing here calls Save, so the second Load finds no file either and
    /// "kept" survives.
    /// </summary>
    [Fact]
    public void No_file_loads_as_success_and_keeps_what_is_held()
    {
        using var scope = new FrameworkScope();
        var helper = NewHelper();
        Assert.True(helper.Load());
        Assert.Equal(0, helper.Count);
        helper.SetInt("kept", 1);
        Assert.True(helper.Load());
        Assert.Equal(1, helper.GetInt("kept"));
    }

    /// <summary>
    /// Label, file bytes in hex, and the expected part of the warning. Offsets count from zero: in
    /// "truncated value" the header takes bytes 0 to 3, the count byte 4, and the last length byte
    /// 11, so its two-byte text starts at 12, where one byte remains. FFFFFFFF0F decodes to -1 and
    /// FFFFFF7F to 268435455. The rows past five bytes still have the continuation bit set in the
    /// fifth byte, more than a 32-bit value may use. An empty file yields header characters of
    /// value 255.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "bad header", "58595A00" + "0101610131", "Header is invalid, need 'GFS', current 'XYZ'." },
        { "empty file", "", "Header is invalid, need 'GFS', current '\u00FF\u00FF\u00FF'." },
        { "version 1", "47465301" + "0101610131", "Deserialize callback '1' is not exist." },
        { "truncated value", "47465300" + "02" + "0161" + "0131" + "0162" + "0278", "Text of 2 bytes at byte 12 runs past the end of the stream." },
        { "truncated name", "47465300" + "01" + "03", "Text of 3 bytes at byte 6 runs past the end of the stream." },
        { "truncated count", "47465300" + "80", "EndOfStreamException" },
        { "count past five bytes", "47465300" + "FFFFFFFFFF01", "7 bit encoded int is invalid." },
        { "length past five bytes", "47465300" + "01" + "8080808080", "7 bit encoded int is invalid." },
        { "negative length", "47465300" + "01" + "FFFFFFFF0F", "Text length -1 at byte 10 is invalid." },
        { "length past the end", "47465300" + "01" + "FFFFFF7F", "Text of 268435455 bytes at byte 9 runs past" },
        { "name twice", "47465300" + "02" + "01610131" + "01610132", "Setting 'a' is present twice." },
    };

    /// <summary>
    /// A load must take effect completely or not at all. Whatever the damage, Load returns false,
    /// logs a single warning that wraps the cause, and leaves the settings already in memory as
    /// they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_the_load_warning_and_nothing_held_is_lost(string what, string hex, string cause)
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        File.WriteAllBytes(SettingsFile, Convert.FromHexString(hex));
        var helper = NewHelper();
        helper.SetInt("held", 7);
        // Several of the bad files hold a readable pair named "a" ahead of the damage. If Load
        // stored pairs as it read them, "mine" would be overwritten before the error was found.
        helper.SetString("a", "mine");
        Assert.False(helper.Load(), what);
        Assert.Equal(new[] { "a", "held" }, helper.GetAllSettingNames());
        Assert.Equal("mine", helper.GetString("a"));
        var warning = Assert.Single(log.Texts(FrameworkLogLevel.Warning));
        Assert.StartsWith("Load settings failure with exception '", warning);
        Assert.Contains(cause, warning);
    }

    /// <summary>
    /// After a failed load, the first Save keeps the unreadable bytes under a separate name before
    /// replacing the file, so the user's data isn't lost. The second Save must not do so again,
    /// which is why one kept file and two files in total are expected.
    /// </summary>
    [Fact]
    public void The_save_after_a_failed_load_keeps_the_damaged_bytes_beside_the_new_file()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var damaged = Convert.FromHexString("47465300" + "02" + "0161" + "0131" + "0162" + "0278");
        File.WriteAllBytes(SettingsFile, damaged);
        var helper = NewHelper();
        Assert.False(helper.Load());
        helper.SetInt("level", 5);
        Assert.True(helper.Save());
        helper.SetInt("level", 6);
        Assert.True(helper.Save());

        var aside = Assert.Single(Directory.GetFiles(Application.persistentDataPath, "FrameworkSetting.dat.damaged-*"));
        Assert.Matches(@"FrameworkSetting\.dat\.damaged-\d{17}$", aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(2, Directory.GetFiles(Application.persistentDataPath).Length);
        var reread = NewHelper();
        Assert.True(reread.Load());
        Assert.Equal(6, reread.GetInt("level"));

        // The first warning comes from Load and the second from the first Save; the later Save and
        // the fresh Load add none.
        var warnings = log.Texts(FrameworkLogLevel.Warning).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.StartsWith("Load settings failure with exception '", warnings[0]);
        // Directory.GetFiles returns the platform's separators while the message uses forward
        // slashes, so the path is converted before comparing.
        Assert.Equal($"Settings file '{helper.FilePath}' did not load; its bytes were kept as '{aside.Replace('\\', '/')}' before saving over it.", warnings[1]);
    }

    /// <summary>
    /// Feeds 500 random files of 0 to 79 bytes to one helper. An exception escaping Load fails the
    /// test, and so does a refused file that disturbs the held value.
    /// </summary>
    [Fact]
    public void Random_files_never_crash_a_load_and_a_failed_load_keeps_the_settings()
    {
        using var scope = new FrameworkScope();
        var random = new Random(9);
        var helper = NewHelper();
        helper.SetString("held", "value");
        for (var round = 0; round < 500; round++)
        {
            var bytes = new byte[random.Next(0, 80)];
            random.NextBytes(bytes);
            // A valid header lets the random bytes reach the parsing of counts and lengths, where
            // almost all files would otherwise be refused at once. Files under four bytes stay
            // purely random.
            if (bytes.Length >= 4) "GFS\0"u8.CopyTo(bytes);
            File.WriteAllBytes(SettingsFile, bytes);
            if (helper.Load())
            {
                // A file that happens to parse may replace what was held, so the value is put back
                // for the next round.
                helper.SetString("held", "value");
                continue;
            }
            Assert.Equal("value", helper.GetString("held", null));
        }
    }

    /// <summary>
    /// SetString accepts null, and the error appears only when Save tries to write it. The previous
    /// file must then be byte for byte the same, with no temporary file left beside it.
    /// </summary>
    [Fact]
    public void A_failed_save_leaves_the_previous_file_whole()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var helper = NewHelper();
        helper.SetInt("level", 3);
        Assert.True(helper.Save());
        var before = File.ReadAllBytes(SettingsFile);

        helper.SetInt("level", 4);
        helper.SetString("broken", null);
        Assert.False(helper.Save());
        Assert.StartsWith("Save settings failure with exception '", Assert.Single(log.Texts(FrameworkLogLevel.Warning)));
        Assert.Contains("Setting 'broken' has no text to write.", log.Texts(FrameworkLogLevel.Warning).Single());
        Assert.Equal(before, File.ReadAllBytes(SettingsFile));
        Assert.Equal(new[] { "FrameworkSetting.dat" }, Directory.GetFiles(Application.persistentDataPath).Select(Path.GetFileName));

        // Once the offending name is gone the same helper saves again, so a failed save doesn't
        // leave it stuck.
        helper.RemoveSetting("broken");
        Assert.True(helper.Save());
        var reread = NewHelper();
        Assert.True(reread.Load());
        Assert.Equal(4, reread.GetInt("level"));
    }

    /// <summary>
    /// Before Init, Count answers 0, Load and Save return false and report the reason as a warning,
    /// and a getter throws that reason instead.
    /// </summary>
    [Fact]
    public void A_helper_used_before_Init_says_so()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        var helper = new DefaultSettingHelper();
        Assert.Equal(0, helper.Count);
        Assert.False(helper.Load());
        Assert.False(helper.Save());
        Assert.All(log.Texts(FrameworkLogLevel.Warning), w => Assert.Contains("Setting helper is not initialized; call Init first.", w));
        Assert.Equal("Setting helper is not initialized; call Init first.", Raises(() => helper.GetInt("a")));
    }

    /// <summary>
    /// PlayerPrefs can't list its keys, so this back end answers -1 for Count and null for the
    /// names, and empties a list passed in. Both name calls log a warning, while a null list still
    /// throws as with the file back end.
    /// </summary>
    [Fact]
    public void Preference_back_end_maps_onto_the_preference_store()
    {
        using var scope = new FrameworkScope();
        var log = RecordingLogHelper.Install();
        FrameworkUtility.Json.SetJsonHelper(new NewtonsoftJson());
        var helper = new PreferenceSettingHelper();
        helper.Init();
        var manager = NewManager(helper);
        Assert.True(manager.Load());
        Assert.Equal(-1, manager.Count);
        Assert.Null(manager.GetAllSettingNames());
        var results = new List<string> { "stale" };
        manager.GetAllSettingNames(results);
        Assert.Empty(results);
        Assert.Equal(new[] { "GetAllSettingNames is not supported.", "GetAllSettingNames is not supported." }, log.Texts(FrameworkLogLevel.Warning));
        Assert.Equal("Results is invalid.", Raises(() => manager.GetAllSettingNames(null!)));

        Assert.True(manager.GetBool("missing", true));
        Assert.False(manager.GetBool("missing"));
        Assert.Equal(0, manager.GetInt("missing"));
        // Here a missing text without a default is the empty string, where the file back end
        // returns null.
        Assert.Equal(string.Empty, manager.GetString("missing"));
        Assert.Null(manager.GetString("missing", null));

        // Writing straight to PlayerPrefs and reading through the manager, then the reverse for
        // the bool, shows that names pass through unchanged and that true is stored as the integer
        // 1.
        PlayerPrefs.SetInt(Constant.Setting.Language, 12);
        Assert.Equal(12, manager.GetInt("Setting.Language"));
        manager.SetBool(Constant.Setting.AudioMuted, true);
        Assert.Equal(1, PlayerPrefs.GetInt("Setting.AudioMuted"));
        manager.SetFloat(Constant.Setting.BGMVolume, 0.25f);
        manager.SetObject("hero", new Hero { Name = "Ash", Level = 2 });
        Assert.Equal(2, manager.GetObject<Hero>("hero").Level);
        Assert.True(manager.RemoveSetting(Constant.Setting.Language));
        Assert.False(manager.RemoveSetting(Constant.Setting.Language));
        Assert.True(manager.Save());
        Assert.True(File.Exists(PlayerPrefs.FilePath));

        // Save has already put the file on disk, and the volume must still be readable after this
        // Reset.
        PlayerPrefs.Reset();
        Assert.Equal(0.25f, manager.GetFloat("Setting.BGMVolume"));
        manager.RemoveAllSettings();
        Assert.False(manager.HasSetting("hero"));
    }
}
