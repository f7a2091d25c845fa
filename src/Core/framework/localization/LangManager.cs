using System.Globalization;
using Engine.Kit;
using Engine.Runtime;
using Framework;
using Framework.Localization;

namespace GameLogic;

/// <summary>
/// The process-wide language service: looks texts up in the language table, chooses the start language,
/// stores every language set in the preference store and announces it on the global enum-keyed bus.
/// </summary>
public sealed class LangManager : Singleton<LangManager>
{
    private readonly ILocalizationManager _localManager;

    private LangManager() => _localManager = new LocalizationManager();

    public Language CurLangType => _localManager.Language;

    public string CurLanguageCode => _localManager.CurrentLanguageSimple;

    public IReadOnlyList<Language> SupportLanguage => _localManager.SupportLanguages;

    public IReadOnlyList<string> SupportLanguageKey => _localManager.SupportLanguageKey;

    public override void OnSingletonInit() { }

    public static string? GetText(string? key) => Instance.GetData(key);

    public static string? GetText(string? key, object? param1) => Instance.GetData(key, param1);

    public static string? GetText(string? key, object? param1, object? param2) => Instance.GetData(key, param1, param2);

    public static string? GetText(string? key, object? param1, object? param2, object? param3) =>
        Instance.GetData(key, param1, param2, param3);

    public static string? GetText(string? key, object? param1, object? param2, object? param3, object? param4) =>
        Instance.GetData(key, param1, param2, param3, param4);

    public static string? GetText(string? key, object?[]? @params) => Instance.GetData(key, @params);

    /// <summary>
    /// Reads the table, then chooses the language: the stored preference, else the device language when
    /// the table has it, else English. A table that fails to parse leaves the tables held before.
    /// </summary>
    public void Init(string? json)
    {
        _localManager.ParseData(json);
        if (TryGetStoredLanguage(out var stored))
        {
            SetLangType(stored);
            return;
        }
        var device = _localManager.SystemLanguage;
        SetLangType(_localManager.SupportLanguages.Contains(device) ? device : Language.English);
    }

    /// <summary>
    /// Sets the language (a language the table lacks leaves the current one), stores the language in
    /// force and announces it; both happen on every call, also when nothing changed.
    /// </summary>
    public void SetLangType(Language type)
    {
        _localManager.Language = type;
        var current = _localManager.Language;
        PlayerPrefs.SetInt(Constant.Setting.Language, (int)current);
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The language is in force for this run; only its memory for the next run is lost.
            FrameworkLog.Error("Could not save the language preference to '{0}': {1}", PlayerPrefs.FilePath, e.Message);
        }
        EnumEventSystem.Global.Send(GlobalEventKey.LanguageChangeEvent, current);
    }

    /// <summary>The text of the key; the key itself when the table lacks it, "&lt;NoKey&gt;" and the key when its text is empty.</summary>
    public string? GetData(string? key) => _localManager.GetString(key);

    public string? GetData(string? key, object? param1) => _localManager.GetString(key, param1);

    public string? GetData(string? key, object? param1, object? param2) => _localManager.GetString(key, param1, param2);

    public string? GetData(string? key, object? param1, object? param2, object? param3) =>
        _localManager.GetString(key, param1, param2, param3);

    public string? GetData(string? key, object? param1, object? param2, object? param3, object? param4) =>
        _localManager.GetString(key, new[] { param1, param2, param3, param4 });

    /// <summary>
    /// The text formatted with the list in the current culture; on any failure while formatting (a bad
    /// placeholder, or a value whose own formatting throws) the unformatted text, logged.
    /// </summary>
    public string? GetData(string? key, object?[]? params_)
    {
        var text = GetData(key);
        if (string.IsNullOrEmpty(text) || params_ is null || params_.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, params_);
        }
        catch (Exception e)
        {
            FrameworkLog.Error(string.Format(CultureInfo.CurrentCulture, "format failed with:{0}, param num:{1}, msg:{2}", text, params_.Length, e.Message));
            return text;
        }
    }

    /// <summary>
    /// The text with every "$" removed and each of <paramref name="paramsKeys"/> (plain text, no braces)
    /// replaced by the text of the key at the same index of <paramref name="paramsValues"/>.
    /// </summary>
    public string? GetData(string? key, string[] paramsKeys, string?[] paramsValues)
    {
        CheckPairs(paramsKeys, paramsValues);
        var text = WithoutDollars(GetData(key));
        if (text is null) return null;
        for (var i = 0; i < paramsKeys.Length; i++) text = text.Replace(paramsKeys[i], GetData(paramsValues[i]), StringComparison.Ordinal);
        return text;
    }

    /// <summary>Named placeholders ("{name}") from a map, replaced one entry after another in the map's order.</summary>
    public string? Format(string? key, Dictionary<string, object> keyValues)
    {
        ArgumentNullException.ThrowIfNull(keyValues);
        var text = WithoutDollars(GetData(key));
        foreach (var (name, value) in keyValues) text = FormatStr(text, name, value);
        return text;
    }

    /// <summary>Named placeholders from two lists paired by index.</summary>
    public string? Format(string? key, IList<string> paramsKeys, IList<object> paramsValues)
    {
        CheckPairs(paramsKeys, paramsValues);
        var text = WithoutDollars(GetData(key));
        for (var i = 0; i < paramsKeys.Count; i++) text = FormatStr(text, paramsKeys[i], paramsValues[i]);
        return text;
    }

    public string? Format(string? key, string paramKey, object? paramValue) => FormatStr(WithoutDollars(GetData(key)), paramKey, paramValue);

    /// <summary>
    /// Replaces "{paramKey}" by the text of the value taken as a key: a key of the table gives its text,
    /// any other value comes back as itself, none removes the placeholder.
    /// </summary>
    public string? FormatStr(string? format, string? paramKey, object? paramValue)
    {
        if (format is null) return null;
        var value = Convert.ToString(paramValue, CultureInfo.CurrentCulture) ?? string.Empty;
        return format.Replace("{" + paramKey + "}", GetData(value), StringComparison.Ordinal);
    }

    /// <summary>The text of the key, or the default marked red when the table lacks the key.</summary>
    public string? GetDataWithDefault(string? key, string? defaultStr)
    {
        if (string.IsNullOrEmpty(defaultStr) || HasData(key)) return GetData(key);
        return "<color=red>" + defaultStr + "</color>";
    }

    public bool HasData(string? key) => _localManager.HasRawString(key);

    /// <summary>Forgets every table; lookups answer their keys until the next <see cref="Init"/>.</summary>
    public void Clear() => _localManager.RemoveAllRawStrings();

    /// <summary>
    /// The stored language, when there is one that fits the enumeration's byte. A value outside 0 to 255
    /// (or not an integer) counts as absent rather than being cut down to some other language.
    /// </summary>
    private static bool TryGetStoredLanguage(out Language language)
    {
        language = default;
        if (!PlayerPrefs.HasKey(Constant.Setting.Language)) return false;
        var value = PlayerPrefs.GetInt(Constant.Setting.Language, -1);
        if (value is < byte.MinValue or > byte.MaxValue) return false;
        language = (Language)value;
        return true;
    }

    private static string? WithoutDollars(string? text) => text?.Replace("$", string.Empty, StringComparison.Ordinal);

    private static void CheckPairs<TKey, TValue>(ICollection<TKey> keys, ICollection<TValue> values)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count < keys.Count)
            throw new ArgumentException($"{values.Count} values were given for {keys.Count} placeholder names; every name needs a value.", nameof(values));
    }
}
