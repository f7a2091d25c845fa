using Engine.Native;
using Engine.Runtime;
using Framework.Sdk;

namespace Core.Tests.Sdk;

public sealed class CrashReportTests : IDisposable
{
    private readonly SdkScope _s = new();

    public void Dispose() => _s.Dispose();

    private static LogMessageListener Listener() => new GameObject("CrashListener").AddComponent<LogMessageListener>();

    private IReadOnlyList<HostCall> Reports => _s.NativeHost.CallsOf("reportError");

    [Theory]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Error, false)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Log, false)]
    public void Only_exception_and_assertion_entries_are_forwarded(LogType type, bool forwarded)
    {
        _s.Start();
        Listener();
        switch (type)
        {
            case LogType.Exception: EngineLog.LogException(new InvalidOperationException("boom")); break;
            case LogType.Assert: EngineLog.LogAssertion("assert text"); break;
            case LogType.Error: EngineLog.LogError("error text"); break;
            case LogType.Warning: EngineLog.LogWarning("warning text"); break;
            default: EngineLog.Log("plain text"); break;
        }
        Assert.Equal(forwarded ? 1 : 0, Reports.Count);
        if (!forwarded) return;
        var entry = _s.EngineLog.Entries.Single(e => e.Type == type);
        Assert.Equal(new object?[] { entry.Text, entry.StackTrace }, Reports[0].Args);
        Assert.Single(CrashReportService.ReadAll());
    }

    [Fact]
    public void Entries_before_the_system_exists_and_after_its_end_are_dropped()
    {
        Listener();
        EngineLog.LogException(new InvalidOperationException("too early"));
        _s.Start();
        _s.Deinit();
        EngineLog.LogException(new InvalidOperationException("too late"));
        Assert.Empty(Reports);
    }

    [Fact]
    public void A_disabled_listener_reports_nothing_until_enabled_again()
    {
        _s.Start();
        var listener = Listener();
        listener.enabled = false;
        EngineLog.LogException(new InvalidOperationException("while disabled"));
        listener.enabled = true;
        EngineLog.LogException(new InvalidOperationException("first"));
        EngineLog.LogException(new InvalidOperationException("second"));
        Assert.Equal(new[] { "System.InvalidOperationException: first", "System.InvalidOperationException: second" }, Reports.Select(r => r.Arg(0)));
        Assert.All(Reports, r => Assert.Equal(2, r.Args.Count));
        listener.gameObject.SetActive(false);
        EngineLog.LogException(new InvalidOperationException("inactive"));
        Assert.Equal(2, Reports.Count);
    }

    [Fact]
    public void Entries_from_another_thread_are_forwarded_on_it()
    {
        _s.Start();
        Listener();
        var t = new Thread(() => EngineLog.LogException(new InvalidOperationException("worker")));
        t.Start();
        t.Join();
        Assert.Equal("System.InvalidOperationException: worker", Assert.Single(Reports).Arg(0));
    }

    [Fact]
    public void A_failing_report_never_raises_in_the_log_dispatch_and_is_not_reported_again()
    {
        _s.Start();
        Listener();
        _s.NativeHost.Script("reportError", new HostScript(HostAnswer.Raise, Message: "crash service down"));
        var other = 0;
        EngineLog.LogMessageReceived += Count;
        try
        {
            EngineLog.LogException(new InvalidOperationException("boom"));
        }
        finally
        {
            EngineLog.LogMessageReceived -= Count;
        }
        Assert.Single(Reports);
        var error = Assert.Single(_s.EngineLog.OfType(LogType.Error));
        Assert.StartsWith("Crash report could not be forwarded:", error.Text);
        Assert.Contains("crash service down", error.Text);
        Assert.Equal(2, other); // the exception entry and the error about it, both delivered to other listeners

        void Count(string text, string stack, LogType type) => other++;
    }

    [Fact]
    public void A_report_logged_while_forwarding_is_not_forwarded_again()
    {
        _s.Start();
        Listener();
        _s.NativeHost.Called += c =>
        {
            if (c.Method == "reportError") EngineLog.LogException(new InvalidOperationException("inside the report"));
        };
        EngineLog.LogException(new InvalidOperationException("boom"));
        Assert.Equal("System.InvalidOperationException: boom", Assert.Single(Reports).Arg(0));
    }
}
