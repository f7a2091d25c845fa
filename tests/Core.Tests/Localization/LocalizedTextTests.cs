/*
 * Follows a LocalizedText component as it writes the text of its key into the Text label on the
 * same object. Labels come from prefab JSON, LangManager loads the table and switches the
 * language, and labels that already exist must change with it. {version} in a text is replaced by
 * Application.version.
 */
using Core.Tests.Framework;
using Engine.Runtime;
using Engine.Ui;
using Framework;
using Framework.Localization;
using GameLogic;

namespace Core.Tests.Localization;

/// <summary>A layout's text label that names a key: the key's text in the language shown, the layout's English where the language lacks it.</summary>
public sealed class LocalizedTextTests : IDisposable
{
    private const string Table = """
        [
          { "Key": "Plate", "English": "Client {version}", "Russian": "Клиент {version}", "Chinese": "客户端 {version}" },
          { "Key": "Tips", "English": "Take breaks.", "Chinese": "适度游戏。" }
        ]
        """;

    private readonly FrameworkScope _scope = new();

    /// <summary>
    /// Application.systemLanguage is static, so it is set before each test to keep a value from
    /// another test out.
    /// </summary>
    public LocalizedTextTests() => Application.systemLanguage = SystemLanguage.English;

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Within $$ only double braces are filled in, so a {version} in the layout text stays literal.
    /// Both values go into the JSON unescaped and must not contain quotes or backslashes.
    /// </summary>
    private static Text Label(string key, string layoutText) =>
        Prefab.Parse($$"""
            { "name": "Label", "rect": {}, "components": [
              { "type": "Engine.Ui.Text", "fields": { "text": "{{layoutText}}" } },
              { "type": "Framework.Localization.LocalizedText", "fields": { "key": "{{key}}" } } ] }
            """, "Prefab/Label").Instantiate().GetComponent<Text>()!;

    /// <summary>
    /// Tips has no Russian text, so that case expects the layout's wording, which differs from the
    /// table's English to tell the two sources apart.
    /// </summary>
    [Theory]
    [InlineData(Language.English, "Client 1.2.3", "Take breaks.")]
    [InlineData(Language.Russian, "Клиент 1.2.3", "Play in moderation.")]
    [InlineData(Language.Chinese, "客户端 1.2.3", "适度游戏。")]
    public void Labels_show_the_keys_text_follow_every_change_and_keep_the_layouts_english_where_a_language_lacks_the_key(Language language, string plate, string tips)
    {
        Application.version = "1.2.3";
        var before = Label("Plate", "Client {version}");
        var missing = Label("Nowhere", "Support");
        // A label made before the table is loaded shows the layout's text until the language is chosen.
        Assert.Equal("Client 1.2.3", before.text);

        LangManager.Instance.Init(Table);
        LangManager.Instance.SetLangType(language);
        var after = Label("Tips", "Play in moderation.");
        Assert.Equal(plate, before.text);
        Assert.Equal(tips, after.text);
        Assert.Equal("Support", missing.text);

        // Returning to English must also replace a fallback or translation shown before.
        LangManager.Instance.SetLangType(Language.English);
        Assert.Equal(("Client 1.2.3", "Take breaks."), (before.text, after.text));
    }

    [Fact]
    public void Without_a_text_label_the_component_reports_the_object_and_changes_nothing()
    {
        // Capture starts before the object is created, so a report made at any later point is
        // recorded.
        using var log = EngineLog.Capture();
        var bare = Prefab.Parse("""
            { "name": "Bare", "components": [ { "type": "Framework.Localization.LocalizedText", "fields": { "key": "Plate" } } ] }
            """, "Prefab/Bare").Instantiate();
        LangManager.Instance.Init(Table);
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("LocalizedText on 'Bare' needs a text label", StringComparison.Ordinal));
        Assert.Null(bare.GetComponent<Text>());
    }
}
