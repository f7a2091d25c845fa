using Engine.Native;
using Engine.Runtime;
using Newtonsoft.Json.Linq;

namespace Engine.Tests.Native;

/// <summary>Stands in for "SDKMain": keeps every message it receives, in order.</summary>
public sealed class AnswerSink : Behaviour
{
    /// <summary>
    /// Each entry holds the name of the method that was called and its payload, so a test can check
    /// the address as well as the content.
    /// </summary>
    public readonly List<(string Receiver, string? Payload)> Got = new();
    /// <summary>
    /// The host finds these methods by name and case matters, so renaming one would lose its
    /// messages.
    /// </summary>
    public void onInitSuccess(string s) => Got.Add((nameof(onInitSuccess), s));
    public void onInitFailed(string s) => Got.Add((nameof(onInitFailed), s));
    public void OnLogin(string s) => Got.Add((nameof(OnLogin), s));
    public void OnPay(string s) => Got.Add((nameof(OnPay), s));
    public void OnLogout(string s) => Got.Add((nameof(OnLogout), s));
    public void OnExtensionFunc(string s) => Got.Add((nameof(OnExtensionFunc), s));
}

public sealed class NativeHostTests : IDisposable
{
    private readonly EngineFixture _f = new();
    /// <summary>
    /// Field initialisers run in textual order, so the fixture above has the engine ready before
    /// this object is created.
    /// </summary>
    private readonly AnswerSink _sink = new GameObject(NativeHostActivity.ReceiverObjectName).AddComponent<AnswerSink>();

    public void Dispose() => _f.Dispose();

    private static JavaObject Activity => JavaNative.GetCurrentActivity();

    /// <summary>
    /// The columns are method, arguments, scripted answer, expected receiver and expected "msg". A
    /// null receiver means that no message may come; a null "msg" means that the payload's "msg" is
    /// not checked.
    /// </summary>
    public static TheoryData<string, object?[], HostAnswer, string?, string?> CallbackCases => new()
    {
        { "doSDKInit", new object?[] { "msg" }, HostAnswer.Success, "onInitSuccess", null },
        { "doSDKInit", new object?[] { "msg" }, HostAnswer.Failure, "onInitFailed", null },
        { "doSDKInit", new object?[] { "msg" }, HostAnswer.Silent, null, null },
        { "doLogin", new object?[] { "vo" }, HostAnswer.Success, "OnLogin", "success" },
        { "doLogin", new object?[] { "vo" }, HostAnswer.Failure, "OnLogin", "failed" },
        { "doLogin", new object?[] { "vo" }, HostAnswer.Silent, null, null },
        { "doPay", new object?[] { "{\"price\":1}" }, HostAnswer.Success, "OnPay", "success" },
        { "doPay", new object?[] { "{\"price\":1}" }, HostAnswer.Failure, "OnPay", "failed" },
        { "doLogout", new object?[] { "msg" }, HostAnswer.Success, "OnLogout", null },
        { "doExtensionFunc", new object?[] { "share", "{}" }, HostAnswer.Success, "OnExtensionFunc", null },
        { "doExtensionFunc", new object?[] { "share", "{}" }, HostAnswer.Failure, "OnExtensionFunc", null },
    };

    [Theory]
    [MemberData(nameof(CallbackCases))]
    public void Requests_answer_SDKMain_on_a_later_frame_as_scripted(string method, object?[] args, HostAnswer answer, string? receiver, string? msg)
    {
        JavaNative.NativeHost.Script(method, answer);
        Activity.Call(method, args);
        // Nothing may arrive inside the call itself: the answer waits for the next frame, which
        // Step runs.
        Assert.Empty(_sink.Got);
        _f.Host.Step();

        if (receiver is null)
        {
            Assert.Empty(_sink.Got);
            return;
        }
        var (got, payload) = Assert.Single(_sink.Got);
        Assert.Equal(receiver, got);
        if (msg is not null) Assert.Equal(msg, JObject.Parse(payload!)["msg"]!.Value<string>());
        // This answer has a shape of its own: it names the function asked for and puts the outcome
        // in "result" instead of "msg".
        if (method == "doExtensionFunc")
        {
            var o = JObject.Parse(payload!);
            Assert.Equal("share", o["funcName"]!.Value<string>());
            Assert.Equal(answer == HostAnswer.Success ? "success" : "failed", o["result"]!.Value<string>());
        }
    }

    [Fact]
    public void A_successful_login_carries_the_session_as_object_text_and_never_runs_its_arguments()
    {
        // A channel that looks like JSON or a path is only echoed inside a JSON text.
        const string channel = "\"},{\"msg\":\"failed\"} ../../etc/passwd";
        Activity.Call("doLogin", channel);
        _f.Host.Step();
        var payload = JObject.Parse(Assert.Single(_sink.Got).Payload!);
        Assert.Equal("success", payload["msg"]!.Value<string>());
        // The content is a string that itself holds JSON, so it takes a second parse to reach the
        // session and the channel.
        var content = JObject.Parse(payload["content"]!.Value<string>()!);
        Assert.StartsWith("desktop-session-", content["session"]!.Value<string>());
        Assert.Equal(channel, content["channel"]!.Value<string>());
    }

    [Fact]
    public void Scripts_override_payload_and_receiver_and_can_be_limited_in_count()
    {
        var host = JavaNative.NativeHost;
        // Applies to one call: the first login answers to "onlogin", which the sink lacks, and the
        // second uses the default receiver again.
        host.Script("doLogin", new HostScript(HostAnswer.Success, Payload: "not json", Receiver: "onlogin", Times: 1));
        Activity.Call("doLogin", "vo");
        Activity.Call("doLogin", "vo");
        _f.Host.Step();
        // The misaddressed answer reaches no receiver (names are case-sensitive); the second call is back to normal.
        Assert.Equal("OnLogin", Assert.Single(_sink.Got).Receiver);
        Assert.True(_f.Log.Contains("SendMessage onlogin has no receiver on 'SDKMain'", LogType.Warning));
    }

    /// <summary>
    /// A null expectation covers both failure and silence, since a query has no later message
    /// through which to report either.
    /// </summary>
    [Theory]
    [InlineData("getDevicesId", HostAnswer.Success, "device")]
    [InlineData("getOpenId", HostAnswer.Success, "open")]
    [InlineData("isLoginHistoryEmpty", HostAnswer.Success, "true")]
    [InlineData("isLoginHistoryEmpty", HostAnswer.Failure, null)]
    [InlineData("getReportData", HostAnswer.Silent, null)]
    public void Queries_answer_a_string_or_null(string method, HostAnswer answer, string? expected)
    {
        var host = JavaNative.NativeHost;
        host.DeviceId = "device";
        host.OpenId = "open";
        // Set after the ids, so the success cases return these values and the script decides just
        // whether they are returned.
        host.Script(method, answer);
        Assert.Equal(expected, Activity.Call<string>(method));
    }

    [Fact]
    public void Report_data_is_a_flat_object_of_texts()
    {
        var data = JObject.Parse(Activity.Call<string>("getReportData")!);
        // Numbers and flags must be texts as well, so a reader can treat the data as a plain map
        // of strings.
        Assert.All(data.Properties(), p => Assert.Equal(JTokenType.String, p.Value.Type));
        Assert.NotNull(data["resolution"]);
    }

    /// <summary>
    /// Covers requests and a query alike: the exception comes out of the call itself, not as a
    /// later message.
    /// </summary>
    [Theory]
    [InlineData("doLogin", new object?[] { "vo" }, "doLogin failed inside the host")]
    [InlineData("getOpenId", new object?[0], "getOpenId failed inside the host")]
    [InlineData("doExit", new object?[] { "" }, "doExit failed inside the host")]
    public void A_raising_script_fails_the_call_with_the_class_and_method(string method, object?[] args, string fragment)
    {
        JavaNative.NativeHost.Script(method, HostScript.Raise);
        var e = Assert.Throws<JavaException>(() => Activity.Call(method, args));
        Assert.Contains("com.velmarch.hero.NativeHostActivity." + method, e.Message);
        Assert.Contains(fragment, e.Message);
        _f.Host.Step();
        // A request that raised must not also answer on the next frame.
        Assert.Empty(_sink.Got);
        // The call is recorded even though it failed, so the record shows what was attempted.
        Assert.Equal(method, Assert.Single(JavaNative.NativeHost.Calls).Method);
    }

    /// <summary>
    /// The cases are an unknown name, a wrong argument count and two wrong types. The text "3" is
    /// not converted to the integer that doVibrate takes, nor the number 3 to a text for doPay.
    /// </summary>
    [Theory]
    [InlineData("doSomething", new object?[0], "No method 'doSomething'")]
    [InlineData("doLogin", new object?[0], "doLogin takes 1 argument(s), got 0")]
    [InlineData("doVibrate", new object?[] { "3" }, "doVibrate: argument 0 must be an integer")]
    [InlineData("doPay", new object?[] { 3 }, "doPay: argument 0 must be a string")]
    public void Wrong_methods_and_signatures_raise(string method, object?[] args, string fragment)
    {
        var e = Assert.Throws<JavaException>(() => Activity.Call(method, args));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Arguments_that_do_not_marshal_raise_before_reaching_the_host()
    {
        // A Double is refused while the arguments are being converted, before the host sees the
        // call; the empty record below proves it.
        var e = Assert.Throws<JavaException>(() => Activity.Call("doVibrate", 2.5));
        Assert.Contains("argument 0 is a Double", e.Message);
        Assert.Empty(JavaNative.NativeHost.Calls);
    }

    [Fact]
    public void Every_call_is_recorded_with_its_arguments_and_frame()
    {
        var seen = new List<string>();
        // The event must report the same calls in the same order as the Calls list.
        JavaNative.NativeHost.Called += c => seen.Add(c.Method);
        Activity.Call("doVibrate", 3);
        // Moves to another frame between the two calls, so that their recorded frame numbers must
        // differ.
        _f.Host.Step();
        Activity.Call("collectEvent", "evt", "{}");
        var calls = JavaNative.NativeHost.Calls;
        Assert.Equal(new[] { "doVibrate", "collectEvent" }, calls.Select(c => c.Method));
        Assert.Equal(3, calls[0].Args[0]);
        Assert.Equal(new object?[] { "evt", "{}" }, calls[1].Args);
        Assert.True(calls[1].Frame > calls[0].Frame);
        Assert.Equal(new[] { "doVibrate", "collectEvent" }, seen);
    }

    [Fact]
    public void Reports_are_appended_to_the_crash_file_from_any_thread()
    {
        Activity.Call("reportError", "first", "at A\nat B");
        // Run on a thread of its own because errors can be reported off the main thread. The
        // quotes test the escaping, and the null stack trace must come back as null, not as an
        // empty text.
        var t = new Thread(() => Activity.Call("reportError", "second \"quoted\"", null));
        t.Start();
        // Joined before the next report, which fixes the order of the entries in the file.
        t.Join();
        // With a failure scripted the report is dropped without an exception, so "lost" must be
        // missing from the file.
        JavaNative.NativeHost.Script("reportError", HostAnswer.Failure);
        Activity.Call("reportError", "lost", "");

        var reports = CrashReportService.ReadAll();
        Assert.Equal(new[] { "first", "second \"quoted\"" }, reports.Select(r => r.Message));
        Assert.Equal("at A\nat B", reports[0].StackTrace);
        Assert.Null(reports[1].StackTrace);
        Assert.StartsWith(Application.persistentDataPath, CrashReportService.FilePath);
        // One line per report: the line break inside the first stack trace is stored escaped,
        // otherwise there would be three lines.
        Assert.Equal(2, File.ReadAllLines(CrashReportService.FilePath).Length);
    }

    [Fact]
    public void A_crash_file_that_cannot_be_written_raises_with_its_name()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CrashReportService.FilePath)!);
        // A folder under the file's name makes the write fail, and that failure must reach the
        // caller as a JavaException.
        Directory.CreateDirectory(CrashReportService.FilePath); // a folder where the file should be
        var e = Assert.Throws<JavaException>(() => Activity.Call("reportError", "m", "s"));
        Assert.Contains(CrashReportService.FileName, e.Message);
    }
}
