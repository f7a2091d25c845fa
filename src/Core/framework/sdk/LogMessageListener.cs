using Engine.Runtime;

namespace Framework.Sdk;

/// <summary>
/// Forwards the engine log's exception and assertion entries to the crash reporter while enabled. The game
/// logic attaches it when it wants engine exceptions reported.
/// </summary>
public sealed class LogMessageListener : Behaviour
{
    // Set while this thread forwards a report: whatever that forwarding logs is not reported again.
    [ThreadStatic] private static bool t_forwarding;

    protected override void OnEnable() => EngineLog.LogMessageReceived += HandleLog;

    protected override void OnDisable() => EngineLog.LogMessageReceived -= HandleLog;

    private void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (type is not (LogType.Exception or LogType.Assert)) return;
        if (t_forwarding) return;
        var reporter = ISdkSystem.SdkSystem?.CrashReport;
        if (reporter is null) return;
        t_forwarding = true;
        try
        {
            reporter.doReportError(logString, stackTrace);
        }
        catch (Exception e)
        {
            // Never raise inside the log dispatch; an Error entry is not forwarded, and the guard covers the rest.
            EngineLog.LogError("Crash report could not be forwarded: " + e.Message);
        }
        finally
        {
            t_forwarding = false;
        }
    }
}
