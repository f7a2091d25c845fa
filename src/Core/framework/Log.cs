using System.Globalization;

namespace Framework;

/// <summary>Second logging front: the same forms as <see cref="FrameworkLog"/>, plus assertions.</summary>
public static partial class Log
{
    private const string AssertFailed = "Assert Failed";

    /// <summary>When the condition is false, reports "Assert Failed" and the call stack at Fatal.</summary>
    public static void Assert(bool condition)
    {
        if (condition) return;
        ReportFailedAssert(AssertFailed);
    }

    /// <summary>As <see cref="Assert(bool)"/>, with the caller's text right after "Assert Failed".</summary>
    public static void Assert(bool condition, string? retStr)
    {
        if (condition) return;
        ReportFailedAssert(AssertFailed + retStr);
    }

    private static void ReportFailedAssert(string head)
    {
        // Nothing to report to, so skip walking the stack.
        if (FrameworkLog.LogHelper is null) return;
        FrameworkLog.Fatal(string.Format(CultureInfo.CurrentCulture, "{0}\n{1}", head, Environment.StackTrace));
    }
}
