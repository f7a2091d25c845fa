using Engine.Runtime;

namespace Framework;

/// <summary>
/// The debug-mode switch: a tester's device turns it on with the first line "debug = true" in the debug-config
/// file of the localized data folder. A developer setting, not a protection; the answer is cached.
/// </summary>
public static class DebuggerCheckHelper
{
    private const string DebugFileName = "velmarch_hero_debugconfig.txt";

    private static bool? _isDebugMode;

    private static string? s_debugFilePath;

    /// <summary>
    /// The persistent data folder, then "/GameData/", then the debug-config file's name; fixed at the first use,
    /// which also fixes the framework's persistent data folder.
    /// </summary>
    public static string DebugFilePath => s_debugFilePath ??= FrameworkUtility.Path.LocalizedDataPath + DebugFileName;

    /// <summary>The cached flag; <paramref name="force"/> reads the file again.</summary>
    public static bool IsDebugMode(bool force)
    {
        if (_isDebugMode is { } known && !force) return known;
        var mode = CheckDebugModeForDistribution();
        _isDebugMode = mode;
        return mode;
    }

    /// <summary>
    /// The file test, uncached. A file that exists but cannot be read means off, with an engine warning:
    /// the start must never fail over a developer setting.
    /// </summary>
    public static bool CheckDebugModeForDistribution()
    {
        string[] lines;
        try
        {
            lines = FrameworkUtility.File.SafeReadAllLines(DebugFilePath, null);
        }
        catch (Exception e)
        {
            EngineLog.LogWarning($"Debug config '{DebugFilePath}' could not be read, debug mode is off: {e.Message}");
            return false;
        }
        if (lines.Length == 0) return false;
        var parts = lines[0].Split('=');
        return parts.Length == 2 && parts[0].Trim() == "debug" && parts[1].Trim() == "true";
    }

    internal static void Reset()
    {
        _isDebugMode = null;
        s_debugFilePath = null;
    }
}
