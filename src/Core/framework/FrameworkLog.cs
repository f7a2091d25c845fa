namespace Framework;

/// <summary>
/// The framework's one logger. It writes nothing itself: every entry goes to the installed writer, and
/// while none is installed every call returns before formatting anything.
/// </summary>
public static partial class FrameworkLog
{
    /// <summary>Writes log entries somewhere (console, file).</summary>
    public interface ILogHelper
    {
        void Log(FrameworkLogLevel level, object? message);
    }

    // A plain reference: written once at start-up on the main thread, then only read, from any thread.
    private static ILogHelper? s_LogHelper;

    /// <summary>Installs the writer; a later call replaces it, null removes it.</summary>
    public static void SetLogHelper(ILogHelper? logHelper) => s_LogHelper = logHelper;

    internal static ILogHelper? LogHelper => s_LogHelper;

    internal static void Reset() => s_LogHelper = null;
}
