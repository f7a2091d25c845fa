namespace Framework.Sdk;

/// <summary>The crash reporter of the device: each report is one "reportError" call of the host activity.</summary>
public class CrashReportInterfaceAndroid : CrashReportInterface
{
    private ISdkSystem? _sdkSystem;

    public void doReportError(string msg, string stackTrace)
    {
        _sdkSystem ??= ISdkSystem.SdkSystem ?? throw new InvalidOperationException("Crash report: there is no platform services system.");
        _sdkSystem.MainActivity.Call("reportError", msg, stackTrace);
    }
}
