using Engine.Kit;
using Engine.Runtime;
using Engine.Ui;
using GameLogic;

namespace Framework.Localization;

/// <summary>
/// Gives the text label on its object the text of a key of the language table, now and at every language
/// change. The label's own text from the layout is the English wording, kept while the language shown has
/// no such key. "{version}" in either stands for the client's version.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    [SerializeField] private string? key;

    private Text? _label;
    private string _layoutText = string.Empty;

    /// <summary>The key whose text the label shows.</summary>
    public string? Key => key;

    protected override void Awake()
    {
        _label = GetComponent<Text>()
            ?? throw new FrameworkException($"LocalizedText on '{gameObject.name}' needs a text label on the same object.");
        _layoutText = _label.text;
        EnumEventSystem.Global.Register(GlobalEventKey.LanguageChangeEvent, (_, _) => Refresh()).UnRegisterWhenGameObjectDestroyed(gameObject);
        Refresh();
    }

    private void Refresh()
    {
        if (_label == null) return;
        var lang = LangManager.Instance;
        var text = !string.IsNullOrEmpty(key) && lang.HasData(key) ? lang.GetData(key) ?? _layoutText : _layoutText;
        _label.text = text.Replace("{version}", Application.version, StringComparison.Ordinal);
    }
}
