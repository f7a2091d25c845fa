/*
 * Leaves storage to the subclass by declaring the ISettingHelper members abstract, and adds the
 * one step back-ends can share: choosing between stored JSON and a default object. A subclass
 * fetches the text with null as its default and hands it to ObjectOrDefault. The class holds no
 * state.
 */
namespace Framework;

/// <summary>Base of the settings back-ends.</summary>
public abstract class SettingHelperBase : ISettingHelper
{
    protected SettingHelperBase()
    {
    }

    public abstract int Count { get; }

    public abstract void Init();

    public abstract bool Load();

    public abstract bool Save();

    public abstract string[]? GetAllSettingNames();

    public abstract void GetAllSettingNames(List<string> results);

    public abstract bool HasSetting(string settingName);

    public abstract bool RemoveSetting(string settingName);

    public abstract void RemoveAllSettings();

    public abstract bool GetBool(string settingName);

    public abstract bool GetBool(string settingName, bool defaultValue);

    public abstract void SetBool(string settingName, bool value);

    public abstract int GetInt(string settingName);

    public abstract int GetInt(string settingName, int defaultValue);

    public abstract void SetInt(string settingName, int value);

    public abstract float GetFloat(string settingName);

    public abstract float GetFloat(string settingName, float defaultValue);

    public abstract void SetFloat(string settingName, float value);

    public abstract string? GetString(string settingName);

    public abstract string? GetString(string settingName, string? defaultValue);

    public abstract void SetString(string settingName, string? value);

    public abstract T GetObject<T>(string settingName);

    public abstract object? GetObject(Type objectType, string settingName);

    public abstract T GetObject<T>(string settingName, T defaultObj);

    public abstract object? GetObject(Type objectType, string settingName, object? defaultObj);

    public abstract void SetObject<T>(string settingName, T obj);

    /// <summary>
    /// C# picks this overload when the argument's static type is object; a more specific static
    /// type, such as string, binds to SetObject&lt;T&gt;.
    /// </summary>
    public abstract void SetObject(string settingName, object? obj);

    // Object settings are JSON texts; a missing text (null) answers the caller's default.
    protected static T ObjectOrDefault<T>(string? json, T defaultObj) => json is null ? defaultObj : FrameworkUtility.Json.ToObject<T>(json);

    /// <summary>
    /// Only null counts as missing, so an empty text still goes to the parser. The default comes
    /// back unchecked against objectType: with json null, objectType string and a default of 5, the
    /// answer is 5.
    /// </summary>
    protected static object? ObjectOrDefault(Type objectType, string? json, object? defaultObj) =>
        json is null ? defaultObj : FrameworkUtility.Json.ToObject(objectType, json);
}
