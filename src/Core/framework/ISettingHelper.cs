/*
 * Contract between SettingManager, which forwards settings calls, and the back-end that stores the
 * values. SettingManager rejects a null or empty name before it calls in here; code that calls a
 * back-end directly gets no such check from this contract.
 */
namespace Framework;

/// <summary>A settings back-end: named booleans, integers, floats, texts and objects, loaded and saved as a whole.</summary>
public interface ISettingHelper
{
    /// <summary>
    /// May be negative: PreferenceSettingHelper answers -1 because it cannot count, so check the
    /// value before sizing anything by it.
    /// </summary>
    int Count { get; }

    void Init();

    bool Load();

    bool Save();

    /// <summary>
    /// Null means the names cannot be listed, which differs from an empty array.
    /// </summary>
    string[]? GetAllSettingNames();

    void GetAllSettingNames(List<string> results);

    bool HasSetting(string settingName);

    /// <summary>Answers whether the setting existed.</summary>
    bool RemoveSetting(string settingName);

    void RemoveAllSettings();

    bool GetBool(string settingName);

    bool GetBool(string settingName, bool defaultValue);

    void SetBool(string settingName, bool value);

    int GetInt(string settingName);

    int GetInt(string settingName, int defaultValue);

    void SetInt(string settingName, int value);

    float GetFloat(string settingName);

    float GetFloat(string settingName, float defaultValue);

    void SetFloat(string settingName, float value);

    string? GetString(string settingName);

    string? GetString(string settingName, string? defaultValue);

    void SetString(string settingName, string? value);

    T GetObject<T>(string settingName);

    object? GetObject(Type objectType, string settingName);

    T GetObject<T>(string settingName, T defaultObj);

    object? GetObject(Type objectType, string settingName, object? defaultObj);

    void SetObject<T>(string settingName, T obj);

    void SetObject(string settingName, object? obj);
}
