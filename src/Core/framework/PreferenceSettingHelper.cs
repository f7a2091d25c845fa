/*
 * Maps each setting to one PlayerPrefs key and keeps no copy of its own, so a read sees what the
 * store holds at that moment. Booleans travel as the integers 1 and 0, and objects as JSON text
 * through GetString and SetString. Listing names is not possible here: both listing methods log a
 * warning and give no names.
 */
using Engine.Runtime;

namespace Framework;

/// <summary>Settings kept as keys of the platform's preference store; Save flushes the store.</summary>
public class PreferenceSettingHelper : SettingHelperBase
{
    private const string ResultsInvalid = "Results is invalid.";
    private const string NamesNotSupported = "GetAllSettingNames is not supported.";

    /// <summary>The preference store cannot count its keys.</summary>
    public override int Count => -1;

    public override void Init()
    {
    }

    /// <summary>
    /// There is nothing to read in advance, since the getters ask PlayerPrefs on each call.
    /// </summary>
    public override bool Load() => true;

    public override bool Save()
    {
        // An exception raised by the flush passes to the caller, so failure never shows up as a
        // false result.
        PlayerPrefs.Save();
        return true;
    }

    public override string[]? GetAllSettingNames()
    {
        FrameworkLog.Warning(NamesNotSupported);
        return null;
    }

    public override void GetAllSettingNames(List<string> results)
    {
        // The check comes before Clear so that a null list raises FrameworkException. A valid list
        // is emptied, so names left from earlier use cannot pass for a result.
        if (results is null) throw new FrameworkException(ResultsInvalid);
        results.Clear();
        FrameworkLog.Warning(NamesNotSupported);
    }

    public override bool HasSetting(string settingName) => PlayerPrefs.HasKey(settingName);

    public override bool RemoveSetting(string settingName)
    {
        // Existence has to be asked before the deletion, because afterwards the answer would be
        // lost.
        if (!PlayerPrefs.HasKey(settingName)) return false;
        PlayerPrefs.DeleteKey(settingName);
        return true;
    }

    /// <summary>
    /// Empties the whole store, including keys written past this class, such as the language
    /// LangManager keeps in PlayerPrefs.
    /// </summary>
    public override void RemoveAllSettings() => PlayerPrefs.DeleteAll();

    public override bool GetBool(string settingName) => PlayerPrefs.GetInt(settingName) != 0;

    /// <summary>
    /// The default takes the same integer form as a stored value: true becomes 1, and 1 != 0 gives
    /// true again. A stored 5 also reads as true.
    /// </summary>
    public override bool GetBool(string settingName, bool defaultValue) => PlayerPrefs.GetInt(settingName, defaultValue ? 1 : 0) != 0;

    public override void SetBool(string settingName, bool value) => PlayerPrefs.SetInt(settingName, value ? 1 : 0);

    public override int GetInt(string settingName) => PlayerPrefs.GetInt(settingName);

    public override int GetInt(string settingName, int defaultValue) => PlayerPrefs.GetInt(settingName, defaultValue);

    public override void SetInt(string settingName, int value) => PlayerPrefs.SetInt(settingName, value);

    public override float GetFloat(string settingName) => PlayerPrefs.GetFloat(settingName);

    public override float GetFloat(string settingName, float defaultValue) => PlayerPrefs.GetFloat(settingName, defaultValue);

    public override void SetFloat(string settingName, float value) => PlayerPrefs.SetFloat(settingName, value);

    public override string? GetString(string settingName) => PlayerPrefs.GetString(settingName);

    public override string? GetString(string settingName, string? defaultValue) => PlayerPrefs.GetString(settingName, defaultValue);

    public override void SetString(string settingName, string? value) => PlayerPrefs.SetString(settingName, value!);

    /// <summary>
    /// No default applies here: whatever GetString answers for an absent key goes to the JSON
    /// parser.
    /// </summary>
    public override T GetObject<T>(string settingName) => FrameworkUtility.Json.ToObject<T>(GetString(settingName));

    public override object? GetObject(Type objectType, string settingName) => FrameworkUtility.Json.ToObject(objectType, GetString(settingName));

    /// <summary>
    /// Null is passed as the text default so that an absent key can be told from a stored text;
    /// ObjectOrDefault turns that null into defaultObj.
    /// </summary>
    public override T GetObject<T>(string settingName, T defaultObj) => ObjectOrDefault(GetString(settingName, null), defaultObj);

    public override object? GetObject(Type objectType, string settingName, object? defaultObj) =>
        ObjectOrDefault(objectType, GetString(settingName, null), defaultObj);

    public override void SetObject<T>(string settingName, T obj) => SetString(settingName, FrameworkUtility.Json.ToJson(obj));

    public override void SetObject(string settingName, object? obj) => SetString(settingName, FrameworkUtility.Json.ToJson(obj));
}
