using Engine.Runtime;

namespace Framework;

/// <summary>
/// Settings in memory, loaded from and saved to "FrameworkSetting.dat" in the persistent data folder (type tag
/// "GFS", version 0). A failed load keeps the settings held before it, and the next save keeps the file that
/// did not load beside the new one; a failed save keeps the previous file.
/// </summary>
public class DefaultSettingHelper : SettingHelperBase
{
    private const string SettingFileName = "FrameworkSetting.dat";
    private const string NotInitialized = "Setting helper is not initialized; call Init first.";
    private const string LoadFailed = "Load settings failure with exception '{0}'.";
    private const string SaveFailed = "Save settings failure with exception '{0}'.";
    private const string KeptAside = "Settings file '{0}' did not load; its bytes were kept as '{1}' before saving over it.";
    private const int FileBufferSize = 64 * 1024;

    private string? m_FilePath;
    private DefaultSetting? m_Settings;
    private DefaultSettingSerializer? m_Serializer;

    // The file on disk failed to load, so the next save keeps its bytes aside instead of replacing them.
    private bool m_FileUnread;

    /// <summary>Full path of the settings file, with forward slashes; set by <see cref="Init"/>.</summary>
    public string? FilePath => m_FilePath;

    public DefaultSetting? Setting => m_Settings;

    public DefaultSettingSerializer? Serializer => m_Serializer;

    public override int Count => m_Settings?.Count ?? 0;

    /// <summary>Fixes the file path and creates the empty settings; loads nothing.</summary>
    public override void Init()
    {
        m_FilePath = System.IO.Path.Combine(Application.persistentDataPath, SettingFileName).Replace('\\', '/');
        m_Settings = new DefaultSetting();
        m_Serializer = new DefaultSettingSerializer();
        m_Serializer.RegisterSerializeCallback(0, SerializeDefaultSettingCallback);
        m_Serializer.RegisterDeserializeCallback(0, DeserializeDefaultSettingCallback);
    }

    /// <summary>Reads the settings file; no file answers true and keeps the settings held.</summary>
    public override bool Load()
    {
        try
        {
            var (path, _, serializer) = Initialized();
            // Saves of a process killed part-way leave their temporary files beside the settings file.
            TempFiles.RemoveStaleBeside(path);
            if (!File.Exists(path)) return true;
            m_FileUnread = true;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileBufferSize))
            {
                serializer.Deserialize(stream);
            }
            m_FileUnread = false;
            return true;
        }
        catch (Exception e)
        {
            FrameworkLog.Warning(LoadFailed, e);
            return false;
        }
    }

    /// <summary>Writes the settings file through a temporary file moved into place, so a failed save leaves the old file whole.</summary>
    public override bool Save()
    {
        try
        {
            var (path, settings, serializer) = Initialized();
            var temporary = TempFiles.NameBeside(path);
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                bool written;
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, FileBufferSize))
                {
                    written = serializer.Serialize(stream, settings);
                }
                if (!written)
                {
                    File.Delete(temporary);
                    return false;
                }
                if (m_FileUnread) KeepUnreadFileAside(path);
                File.Move(temporary, path, overwrite: true);
                return true;
            }
            catch
            {
                TryDelete(temporary);
                throw;
            }
        }
        catch (Exception e)
        {
            FrameworkLog.Warning(SaveFailed, e);
            return false;
        }
    }

    public override string[]? GetAllSettingNames() => Settings.GetAllSettingNames();

    public override void GetAllSettingNames(List<string> results) => Settings.GetAllSettingNames(results);

    public override bool HasSetting(string settingName) => Settings.HasSetting(settingName);

    public override bool RemoveSetting(string settingName) => Settings.RemoveSetting(settingName);

    public override void RemoveAllSettings() => Settings.RemoveAllSettings();

    public override bool GetBool(string settingName) => Settings.GetBool(settingName);

    public override bool GetBool(string settingName, bool defaultValue) => Settings.GetBool(settingName, defaultValue);

    public override void SetBool(string settingName, bool value) => Settings.SetBool(settingName, value);

    public override int GetInt(string settingName) => Settings.GetInt(settingName);

    public override int GetInt(string settingName, int defaultValue) => Settings.GetInt(settingName, defaultValue);

    public override void SetInt(string settingName, int value) => Settings.SetInt(settingName, value);

    public override float GetFloat(string settingName) => Settings.GetFloat(settingName);

    public override float GetFloat(string settingName, float defaultValue) => Settings.GetFloat(settingName, defaultValue);

    public override void SetFloat(string settingName, float value) => Settings.SetFloat(settingName, value);

    public override string? GetString(string settingName) => Settings.GetString(settingName);

    public override string? GetString(string settingName, string? defaultValue) => Settings.GetString(settingName, defaultValue);

    public override void SetString(string settingName, string? value) => Settings.SetString(settingName, value);

    public override T GetObject<T>(string settingName) => FrameworkUtility.Json.ToObject<T>(GetString(settingName));

    public override object? GetObject(Type objectType, string settingName) => FrameworkUtility.Json.ToObject(objectType, GetString(settingName));

    public override T GetObject<T>(string settingName, T defaultObj) => ObjectOrDefault(GetString(settingName, null), defaultObj);

    public override object? GetObject(Type objectType, string settingName, object? defaultObj) =>
        ObjectOrDefault(objectType, GetString(settingName, null), defaultObj);

    public override void SetObject<T>(string settingName, T obj) => SetString(settingName, FrameworkUtility.Json.ToJson(obj));

    public override void SetObject(string settingName, object? obj) => SetString(settingName, FrameworkUtility.Json.ToJson(obj));

    private DefaultSetting Settings => m_Settings ?? throw new FrameworkException(NotInitialized);

    private (string Path, DefaultSetting Settings, DefaultSettingSerializer Serializer) Initialized()
    {
        if (m_FilePath is null || m_Settings is null || m_Serializer is null) throw new FrameworkException(NotInitialized);
        return (m_FilePath, m_Settings, m_Serializer);
    }

    private bool SerializeDefaultSettingCallback(Stream stream, DefaultSetting defaultSetting)
    {
        Settings.Serialize(stream);
        return true;
    }

    // Refills the one settings object in place; it swaps in what it read only when the whole file read cleanly.
    private DefaultSetting DeserializeDefaultSettingCallback(Stream stream)
    {
        var settings = Settings;
        settings.Deserialize(stream);
        return settings;
    }

    /// <summary>Moves the file that did not load beside itself with a time suffix, as the preference store does.</summary>
    private void KeepUnreadFileAside(string path)
    {
        if (File.Exists(path))
        {
            var aside = Engine.Runtime.TempFiles.DamagedNameBeside(path);
            File.Move(path, aside);
            FrameworkLog.Warning(KeptAside, path, aside);
        }
        m_FileUnread = false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
