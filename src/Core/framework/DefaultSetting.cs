using System.Globalization;

namespace Framework;

/// <summary>
/// Settings held as texts in a map sorted by ordinal name. Numbers are kept in the invariant culture, so a
/// settings file reads back the same under every culture.
/// </summary>
public sealed class DefaultSetting
{
    private const string ResultsInvalid = "Results is invalid.";
    private const string NotExist = "Setting '{0}' is not exist.";

    private OrdinalSortedMap m_Settings = new();

    public int Count => m_Settings.Count;

    /// <summary>The names in map order, as a new array.</summary>
    public string[] GetAllSettingNames()
    {
        var names = new string[m_Settings.Count];
        m_Settings.CopyNamesTo(names);
        return names;
    }

    public void GetAllSettingNames(List<string>? results)
    {
        if (results is null) throw new FrameworkException(ResultsInvalid);
        results.Clear();
        m_Settings.AddNamesTo(results);
    }

    public bool HasSetting(string settingName) => m_Settings.ContainsKey(settingName);

    public bool RemoveSetting(string settingName) => m_Settings.Remove(settingName);

    public void RemoveAllSettings() => m_Settings.Clear();

    public bool GetBool(string settingName)
    {
        if (!TryGet(settingName, out var text)) return false;
        return ParseInt(text) != 0;
    }

    public bool GetBool(string settingName, bool defaultValue) =>
        m_Settings.TryGetValue(settingName, out var text) ? ParseInt(text) != 0 : defaultValue;

    public void SetBool(string settingName, bool value) => m_Settings.Set(settingName, value ? "1" : "0");

    public int GetInt(string settingName) => TryGet(settingName, out var text) ? ParseInt(text) : 0;

    public int GetInt(string settingName, int defaultValue) =>
        m_Settings.TryGetValue(settingName, out var text) ? ParseInt(text) : defaultValue;

    public void SetInt(string settingName, int value) => m_Settings.Set(settingName, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string settingName) => TryGet(settingName, out var text) ? ParseFloat(text) : 0f;

    public float GetFloat(string settingName, float defaultValue) =>
        m_Settings.TryGetValue(settingName, out var text) ? ParseFloat(text) : defaultValue;

    /// <summary>Stored as the shortest text that parses back to the same float.</summary>
    public void SetFloat(string settingName, float value) => m_Settings.Set(settingName, value.ToString(CultureInfo.InvariantCulture));

    public string? GetString(string settingName) => TryGet(settingName, out var text) ? text : null;

    public string? GetString(string settingName, string? defaultValue) =>
        m_Settings.TryGetValue(settingName, out var text) ? text : defaultValue;

    public void SetString(string settingName, string? value) => m_Settings.Set(settingName, value);

    /// <summary>Writes the count, then every name and text in map order; the stream is closed at the end.</summary>
    public void Serialize(Stream stream)
    {
        using var writer = new BinaryWriter(stream, FrameworkUtility.Converter.Utf8, leaveOpen: false);
        writer.Write7BitEncodedInt32(m_Settings.Count);
        for (var i = 0; i < m_Settings.Count; i++)
        {
            var name = m_Settings.NameAt(i);
            var text = m_Settings.TextAt(i) ?? throw new FrameworkException(FrameworkUtility.Text.Format("Setting '{0}' has no text to write.", new object?[] { name }));
            // A text record is the UTF-8 byte count in 7-bit groups and the bytes, which is BinaryWriter's string form.
            writer.Write(name);
            writer.Write(text);
        }
    }

    /// <summary>
    /// Reads what <see cref="Serialize"/> wrote; the stream is closed at the end. The settings read replace
    /// those held only when the whole stream read cleanly; a failure leaves the settings as they were.
    /// </summary>
    public void Deserialize(Stream stream)
    {
        using var reader = new BinaryReader(stream, FrameworkUtility.Converter.Utf8, leaveOpen: false);
        var count = reader.Read7BitEncodedInt32();
        var buffer = new byte[256];
        // Asked once: a file stream answers its length with a system call.
        var end = stream.CanSeek ? stream.Length : -1;
        // Every setting takes at least two bytes, so a count the stream cannot hold sizes nothing.
        var settings = new OrdinalSortedMap(end >= 0 ? (int)Math.Clamp((end - stream.Position) / 2, 0, Math.Max(count, 0)) : 0);
        for (var i = 0; i < count; i++)
        {
            var name = ReadText(stream, end, reader, ref buffer);
            var text = ReadText(stream, end, reader, ref buffer);
            if (!settings.TryAdd(name, text))
                throw new FrameworkException(FrameworkUtility.Text.Format("Setting '{0}' is present twice.", new object?[] { name }));
        }
        m_Settings = settings;
    }

    private bool TryGet(string settingName, out string? text)
    {
        if (m_Settings.TryGetValue(settingName, out text)) return true;
        FrameworkLog.Warning(NotExist, settingName);
        return false;
    }

    private static int ParseInt(string? text) => int.Parse(text!, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float ParseFloat(string? text) => float.Parse(text!, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    // A text record whose length is negative, or longer than what is left of the stream, is refused before
    // anything is allocated for it; the buffer grows only as bytes actually arrive.
    private static string ReadText(Stream stream, long end, BinaryReader reader, ref byte[] buffer)
    {
        var length = reader.Read7BitEncodedInt32();
        if (length < 0) throw new FrameworkException(FrameworkUtility.Text.Format("Text length {0} at byte {1} is invalid.", new object?[] { length, Where(stream) }));
        if (end >= 0 && length > end - stream.Position) throw PastTheEnd(stream, length);
        var filled = 0;
        while (filled < length)
        {
            if (filled == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(length, buffer.Length * 2L));
            var read = stream.Read(buffer, filled, Math.Min(buffer.Length, length) - filled);
            if (read <= 0) throw PastTheEnd(stream, length);
            filled += read;
        }
        return FrameworkUtility.Converter.Utf8.GetString(buffer, 0, length);
    }

    private static string Where(Stream stream) => stream.CanSeek ? stream.Position.ToString(CultureInfo.InvariantCulture) : "?";

    private static EndOfStreamException PastTheEnd(Stream stream, int length) =>
        new(FrameworkUtility.Text.Format("Text of {0} bytes at byte {1} runs past the end of the stream.", new object?[] { length, Where(stream) }));
}
