namespace Framework.Sdk;

/// <summary>Hands error reports to the crash-report service.</summary>
public interface CrashReportInterface
{
    void doReportError(string msg, string stackTrace);
}
