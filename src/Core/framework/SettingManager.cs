/*
 * Routes settings calls to the single back-end held in m_SettingHelper and caches no values
 * itself. Calls without a name go through Helper, calls with a name through Named, and calls with
 * a run-time type through Typed. Each of these returns the back-end, so the checks are finished
 * before the forwarded call starts. SetSettingHelper has to come first: until then the other
 * public members, Count and Shutdown included, raise FrameworkException.
 */
namespace Framework;

/// <summary>
/// The settings front. It checks, in this order, that a back-end is installed, that an object type is given
/// where one is asked for, and that the setting name is not empty, then forwards to the back-end.
/// </summary>
public sealed class SettingManager : ISettingManager
{
    private const string HelperInvalid = "Setting helper is invalid.";
    private const string ObjectTypeInvalid = "Object type is invalid.";
    private const string NameInvalid = "Setting name is invalid.";

    /// <summary>
    /// Null until SetSettingHelper runs. Read it through Helper, so that a missing back-end raises
    /// FrameworkException rather than a null reference error.
    /// </summary>
    private ISettingHelper? m_SettingHelper;

    public int Count => Helper.Count;

    /// <summary>Installs the back-end, replacing any earlier one. The owner calls its Init first.</summary>
    public void SetSettingHelper(ISettingHelper settingHelper) =>
        m_SettingHelper = settingHelper ?? throw new FrameworkException(HelperInvalid);

    /// <summary>Saves; the result is dropped.</summary>
    public void Shutdown() => Helper.Save();

    /// <summary>
    /// Installing a back-end does not load it; the caller does that here and gets the back-end's
    /// own answer.
    /// </summary>
    public bool Load() => Helper.Load();

    public bool Save() => Helper.Save();

    public string[]? GetAllSettingNames() => Helper.GetAllSettingNames();

    /// <summary>
    /// The list is not checked here. PreferenceSettingHelper, for one, raises FrameworkException
    /// when it is null.
    /// </summary>
    public void GetAllSettingNames(List<string> results) => Helper.GetAllSettingNames(results);

    public bool HasSetting(string settingName) => Named(settingName).HasSetting(settingName);

    public bool RemoveSetting(string settingName) => Named(settingName).RemoveSetting(settingName);

    public void RemoveAllSettings() => Helper.RemoveAllSettings();

    public bool GetBool(string settingName) => Named(settingName).GetBool(settingName);

    public bool GetBool(string settingName, bool defaultValue) => Named(settingName).GetBool(settingName, defaultValue);

    public void SetBool(string settingName, bool value) => Named(settingName).SetBool(settingName, value);

    public int GetInt(string settingName) => Named(settingName).GetInt(settingName);

    public int GetInt(string settingName, int defaultValue) => Named(settingName).GetInt(settingName, defaultValue);

    public void SetInt(string settingName, int value) => Named(settingName).SetInt(settingName, value);

    public float GetFloat(string settingName) => Named(settingName).GetFloat(settingName);

    public float GetFloat(string settingName, float defaultValue) => Named(settingName).GetFloat(settingName, defaultValue);

    public void SetFloat(string settingName, float value) => Named(settingName).SetFloat(settingName, value);

    public string? GetString(string settingName) => Named(settingName).GetString(settingName);

    public string? GetString(string settingName, string? defaultValue) => Named(settingName).GetString(settingName, defaultValue);

    public void SetString(string settingName, string? value) => Named(settingName).SetString(settingName, value);

    /// <summary>
    /// T is fixed at compile time, so only the name needs checking; the overloads taking a Type use
    /// Typed instead.
    /// </summary>
    public T GetObject<T>(string settingName) => Named(settingName).GetObject<T>(settingName);

    public object? GetObject(Type objectType, string settingName) => Typed(objectType, settingName).GetObject(objectType, settingName);

    public T GetObject<T>(string settingName, T defaultObj) => Named(settingName).GetObject<T>(settingName, defaultObj);

    public object? GetObject(Type objectType, string settingName, object? defaultObj) =>
        Typed(objectType, settingName).GetObject(objectType, settingName, defaultObj);

    public void SetObject<T>(string settingName, T obj) => Named(settingName).SetObject<T>(settingName, obj);

    /// <summary>
    /// A null obj is let through, as only the name is checked; the back-end decides how to store
    /// it.
    /// </summary>
    public void SetObject(string settingName, object? obj) => Named(settingName).SetObject(settingName, obj);

    private ISettingHelper Helper => m_SettingHelper ?? throw new FrameworkException(HelperInvalid);

    private ISettingHelper Named(string? settingName)
    {
        // Read before the name is tested, which sets the order of errors: with no back-end and an
        // empty name, the message is "Setting helper is invalid."
        var helper = Helper;
        // Rejects null and "" only; a name of blanks such as " " is forwarded.
        if (string.IsNullOrEmpty(settingName)) throw new FrameworkException(NameInvalid);
        return helper;
    }

    /// <summary>
    /// Repeats the name test rather than calling Named, because the type check has to fall between
    /// the other two: a null type with an empty name reports "Object type is invalid."
    /// </summary>
    private ISettingHelper Typed(Type? objectType, string? settingName)
    {
        var helper = Helper;
        if (objectType is null) throw new FrameworkException(ObjectTypeInvalid);
        if (string.IsNullOrEmpty(settingName)) throw new FrameworkException(NameInvalid);
        return helper;
    }
}
