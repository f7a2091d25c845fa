using System.Globalization;
using Engine.Runtime;

namespace Engine.Native;

/// <summary>
/// Where the desktop support screens take their texts. The phone's service brings its own translations;
/// the desktop's panel is ours, so its texts are keys of the game's language table, looked up through what
/// the system hands over here. Each text has its English wording, used while nothing is handed over, for a
/// key the lookup does not know (it answers null) and for a looked-up text that does not format.
/// </summary>
public static class SupportTexts
{
    private static volatile Func<string, string?>? s_lookup;

    /// <summary>The text of a key in the language shown now, or null when there is none.</summary>
    public static Func<string, string?>? Lookup
    {
        get => s_lookup;
        set => s_lookup = value;
    }

    /// <summary>The key's text with the arguments in place; the English wording when there is no usable text.</summary>
    public static string Get(string key, string english, params object?[] args)
    {
        var text = s_lookup?.Invoke(key);
        if (text is not null)
        {
            try
            {
                return string.Format(CultureInfo.InvariantCulture, text, args);
            }
            catch (FormatException e)
            {
                EngineLog.LogWarning($"Support panel: the text of {key} (\"{text}\") does not format, the English one is shown: {e.Message}");
            }
        }
        return string.Format(CultureInfo.InvariantCulture, english, args);
    }

    internal static void Reset() => s_lookup = null;
}
