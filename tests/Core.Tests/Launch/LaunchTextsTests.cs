/*
 * Checks how the launcher's texts get their values: each public field starts with an English
 * default, and InitConfigData overwrites those whose key LangManager holds at that moment. The
 * tests feed LangManager JSON directly and read the fields by reflection, with the key as the
 * field name. LoadText.Instance is shared and keeps its texts between calls, so the order of Init,
 * Clear and InitConfigData decides the result.
 */
using System.Reflection;
using GameLogic;
using Launch;

namespace Core.Tests.Launch;

/// <summary>The launcher's own text table: English defaults, replaced key by key from the language table.</summary>
public sealed class LaunchTextsTests : IDisposable
{
    /// <summary>
    /// Supplies the fresh engine. Its table file is not read here, since no test boots the
    /// launcher.
    /// </summary>
    private readonly LauncherScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The order of the rows matters: the keys are compared with the declared fields one by one.
    /// Placeholders such as {0} are part of the expected text.
    /// </summary>
    public static TheoryData<string, string> Defaults => new()
    {
        { "STRID_Net_UnReachable", "This device is not connect to network. Please check your network settings and retry." },
        { "STRID_InitSDK", "Init sdk" },
        { "STRID_Init_Sdk_Failed", "Launch game failed, retry?" },
        { "STRID_Create_Downloader", "Creating downloader" },
        { "STRID_Update_Resource_Force_WIFI", "There are new game contents need to be updated. The size of the update package is {0}. Canceling the update will result in unable to enter the game, start Update?" },
        { "STRID_StartDownloadFile", "Downloading resources" },
        { "STRID_DownloadResourceFailed", "Download resource failed, retry?" },
        { "STRID_Download_Resource", "Downloading resources, {0}MB/{1}MB({2}/s), time left:{3}" },
        { "STRID_Resource_Version_Check", "Resource version check" },
        { "STRID_Update_Manifest_Fail", "Update resource manifest failed, retry?" },
    };

    private static string[] Keys => Defaults.Select(row => (string)row[0]).ToArray();

    /// <summary>
    /// A key without a public field of that name fails here with a null reference.
    /// </summary>
    private static string Field(TextMode texts, string key) => (string)typeof(TextMode).GetField(key)!.GetValue(texts)!;

    /// <summary>
    /// Keeps the order of Keys, so index i means the same text in each array.
    /// </summary>
    private static string[] All(TextMode texts) => Keys.Select(k => Field(texts, k)).ToArray();

    [Fact]
    public void The_ten_texts_are_the_fields_named_by_their_keys_in_table_order()
    {
        var fields = typeof(TextMode).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name);
        Assert.Equal(Keys, fields);
        // InitConfigData changes this object in place, so readers see the table's texts only if
        // they get the same instance.
        Assert.Same(LoadText.Instance, LoadText.Instance);
    }

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Before_any_table_each_text_is_its_english_default_also_after_an_init_without_a_table(string key, string text)
    {
        Assert.Equal(text, Field(new TextMode(), key));
        LoadText.Instance.InitConfigData();
        Assert.Equal(text, Field(LoadText.Instance, key));
    }

    [Fact]
    public void Only_the_keys_the_table_has_change_and_a_second_init_changes_nothing()
    {
        // Read from a new object, so the defaults are independent of what happens to the shared
        // instance.
        var defaults = All(new LoadText());
        LangManager.Instance.Init("""[{ "Key": "STRID_InitSDK", "English": "Waking the platform" }, { "Key": "Other", "English": "x" }]""");

        LoadText.Instance.InitConfigData();
        var once = All(LoadText.Instance);
        LoadText.Instance.InitConfigData();

        Assert.Equal(once, All(LoadText.Instance));
        // One key of ten is in the table; the other nine must still equal their defaults, and the
        // unknown key "Other" must do no harm.
        for (var i = 0; i < Keys.Length; i++)
            Assert.Equal(Keys[i] == "STRID_InitSDK" ? "Waking the platform" : defaults[i], once[i]);
    }

    [Fact]
    public void A_text_stays_when_a_later_table_lacks_its_key()
    {
        LangManager.Instance.Init("""[{ "Key": "STRID_InitSDK", "English": "Waking the platform" }]""");
        LoadText.Instance.InitConfigData();
        // Drops the first table, so the text can survive only in LoadText itself.
        LangManager.Instance.Clear();
        LangManager.Instance.Init("""[{ "Key": "Other", "English": "x" }]""");
        LoadText.Instance.InitConfigData();
        Assert.Equal("Waking the platform", LoadText.Instance.STRID_InitSDK);
    }
}
