using System.Globalization;

namespace Framework.Sdk;

/// <summary>
/// Pulls one field out of a flat JSON text by plain text search, without parsing the JSON: the first
/// "name": found (letter case ignored) wins, wherever it stands, and escapes are not recognised.
/// </summary>
public static class SimpleJsonParser
{
    private static readonly char[] UnquotedEnds = { ',', '}', ' ' };

    /// <summary>The value text of the first field of that name, or "".</summary>
    public static string ExtractFieldFromJson(string? json, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        if (string.IsNullOrEmpty(json)) return "";
        var key = "\"" + fieldName + "\":";
        var at = json.IndexOf(key, StringComparison.OrdinalIgnoreCase);
        if (at < 0) return "";
        var start = at + key.Length;
        while (start < json.Length && char.IsWhiteSpace(json[start])) start++;
        if (start >= json.Length) return "";

        if (json[start] == '"')
        {
            var end = json.IndexOf('"', start + 1);
            return end < 0 ? "" : json.Substring(start + 1, end - start - 1);
        }
        var stop = json.IndexOfAny(UnquotedEnds, start);
        return stop <= start ? "" : json[start..stop].Trim();
    }

    /// <summary>The integer value of "eventType", or -1 when it is absent or empty; a value that is no integer raises.</summary>
    public static int ExtractEventTypeFromJson(string? json)
    {
        var value = ExtractFieldFromJson(json, "eventType");
        return value.Length == 0 ? -1 : int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
