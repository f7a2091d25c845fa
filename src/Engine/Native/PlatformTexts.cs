using System.Globalization;
using Engine.Runtime;

namespace Engine.Native;

/// <summary>
/// Where the texts of the desktop's platform stand-ins that reach a screen come from: the support panel, and
/// what the native host activity and the platform services answer (a failed login's reason). The phone's
/// platform brings its own translations; ours are keys of the game's language table, looked up through what
/// the system hands over here. Each text has its English wording, used while nothing is handed over, for a
/// key the lookup does not know (it answers null) and for a looked-up text that does not format. Log lines
/// keep their own wording.
/// </summary>
public static class PlatformTexts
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
                EngineLog.LogWarning($"Platform text {key} (\"{text}\") does not format, the English one is shown: {e.Message}");
            }
        }
        return string.Format(CultureInfo.InvariantCulture, english, args);
    }

    internal static void Reset() => s_lookup = null;
}
