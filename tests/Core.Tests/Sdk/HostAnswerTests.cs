using Engine.Native;
using Engine.Runtime;
using Framework;
using Framework.Sdk;
using Launch;
using Newtonsoft.Json.Linq;
using LoginData = Launch.ServerSetting.LoginData;

namespace Core.Tests.Sdk;

/// <summary>The host's answers, through the native host and real message delivery to "SDKMain".</summary>
public sealed class HostAnswerTests : IDisposable
{
    private readonly SdkScope _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>"success", "failure", "silent", "raise", "payload:TEXT" (success with that answer text) or "receiver:NAME".</summary>
    private static HostScript Script(string script) => script switch
    {
        "success" => HostScript.Success,
        "failure" => HostScript.Failure,
        "silent" => HostScript.Silent,
        "raise" => new HostScript(HostAnswer.Raise, Message: "host broke"),
        _ when script.StartsWith("payload:") => new HostScript(HostAnswer.Success, Payload: script["payload:".Length..]),
        _ when script.StartsWith("receiver:") => new HostScript(HostAnswer.Success, Receiver: script["receiver:".Length..]),
        _ => throw new ArgumentException(script),
    };

    private Task<CommonAsyncResult> Run(string method, string script, Func<SdkSystem, Task<CommonAsyncResult>> request, SdkSystem? system = null)
    {
        system ??= _s.Start();
        _s.NativeHost.Script(method, Script(script));
        var task = request(system);
        _s.Host.Step(2);
        return task;
    }

    [Theory]
    [InlineData("success", true, "SDK init success")]
    [InlineData("failure", false, "SDK init failed")]
    [InlineData("payload:{not json", true, "{not json")]
    [InlineData("raise", false, "host broke")]
    [InlineData("silent", null, null)]
    [InlineData("receiver:OnInitSuccess", null, null)]
    public void Start(string script, bool? success, string? message)
    {
        var task = Run("doSDKInit", script, s => s.Initialize());
        // A successful start then reads the device report data.
        Assert.Equal(success == true ? new[] { "doSDKInit", "getReportData" } : new[] { "doSDKInit" }, _s.HostMethods);
        if (success is null)
        {
            Assert.False(task.IsCompleted);
            Assert.False(ISdkSystem.SdkSystem!.Basic!.isBasicInited);
            if (script.StartsWith("receiver:")) Assert.True(_s.EngineLog.Contains("SendMessage OnInitSuccess has no receiver on 'SDKMain'", LogType.Warning));
            return;
        }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(success, SdkScope.Done(task).Success);
        Assert.Contains(message!, SdkScope.Done(task).ErrorMessage);
        Assert.Equal(success, ISdkSystem.SdkSystem!.Basic!.isBasicInited);
        if (script == "raise") Assert.Contains(_s.Errors, e => e.Contains("doSDKInit raised") && e.Contains("host broke"));
    }

    [Theory]
    [InlineData("success", true)]
    [InlineData("failure", false)]
    [InlineData("payload:{\"msg\":\"cancel\",\"content\":\"user closed\"}", false)]
    [InlineData("payload:not json", false)]
    [InlineData("payload:[\"msg\",\"content\"]", false)]
    [InlineData("payload:{\"msg\":\"success\"}", false)]
    [InlineData("payload:{\"content\":\"{}\"}", false)]
    [InlineData("payload:{\"msg\":1,\"content\":\"x\"}", false)]
    [InlineData("payload:{\"msg\":\"success\",\"content\":\"x\"} trailing", false)]
    [InlineData("payload:{\"msg\":\"success\",\"msg\":\"failed\",\"content\":\"x\"}", false)]
    [InlineData("raise", false)]
    [InlineData("silent", null)]
    [InlineData("receiver:onLogin", null)]
    public void Login(string script, bool? success)
    {
        var system = _s.StartWithSdk();
        LoginData.UnionChannelParams = "earlier-session";
        var task = Run("doLogin", script, s => s.DoLogin("vo"), system);
        var basic = system.Basic!;
        Assert.Equal(new[] { "doLogin" }, _s.HostMethods);
        Assert.Equal("vo", _s.NativeHost.Calls[0].Arg(0));
        if (success is null)
        {
            Assert.False(task.IsCompleted);
            return;
        }
        Assert.True(task.IsCompletedSuccessfully);
        var result = SdkScope.Done(task);
        Assert.Equal(success, result.Success);
        Assert.Equal(success, basic.isBasicLogin);
        switch (script)
        {
            case "success":
                Assert.StartsWith("desktop-session-", LoginData.UnionChannelParams);
                Assert.Equal(LoginData.UnionChannelParams, JObject.Parse(result.ErrorMessage!)["session"]!.Value<string>());
                break;
            case "failure":
                Assert.Equal("login failed", result.ErrorMessage);
                Assert.Contains("SDKMain 登录失败", _s.Errors);
                break;
            case "raise":
                Assert.Contains("host broke", result.ErrorMessage);
                break;
            default:
                if (script.Contains("cancel"))
                {
                    Assert.Equal("user closed", result.ErrorMessage);
                    Assert.Empty(_s.Errors);
                    break;
                }
                // Malformed: the line names the receiver, never the payload.
                var line = Assert.Single(_s.Errors);
                Assert.StartsWith("SDKMain OnLogin:", line);
                Assert.DoesNotContain("content\":\"x", line);
                Assert.DoesNotContain("not json", line);
                Assert.Equal("The login answer could not be read.", result.ErrorMessage);
                break;
        }
        if (script != "success") Assert.Equal("earlier-session", LoginData.UnionChannelParams);
    }

    [Theory]
    [InlineData("success", true, "desktop-order-")]
    [InlineData("failure", false, "{\"msg\":\"failed\",\"content\":\"payment failed\"}")]
    [InlineData("payload:{\"msg\":\"cancel\",\"content\":\"closed\"}", false, "closed")]
    [InlineData("payload:{\"msg\":\"success\",\"content\":{\"order\":1}}", false, "could not be read")]
    [InlineData("payload:", false, "could not be read")]
    [InlineData("raise", false, "host broke")]
    [InlineData("silent", null, null)]
    [InlineData("receiver:onPay", null, null)]
    public void Payment(string script, bool? success, string? message)
    {
        var system = _s.StartWithSdk();
        const string order = "{\"product\":\"gems\",\"price\":\"0.99\"}";
        var task = Run("doPay", script, s => s.DoPay(order), system);
        Assert.Equal(order, Assert.Single(_s.NativeHost.Calls).Arg(0));
        if (success is null)
        {
            Assert.False(task.IsCompleted);
            return;
        }
        Assert.Equal(success, SdkScope.Done(task).Success);
        Assert.Contains(message!, SdkScope.Done(task).ErrorMessage);
        if (message == "could not be read") Assert.StartsWith("SDKMain OnPay:", Assert.Single(_s.Errors));
        // Payment never touches the login state.
        Assert.False(system.Basic!.isBasicLogin);
    }

    [Theory]
    [InlineData("success", 1)]
    [InlineData("failure", 1)]
    [InlineData("payload:anything at all", 1)]
    [InlineData("silent", 0)]
    [InlineData("receiver:onLogout", 0)]
    public void Logout_while_logged_in_goes_to_the_host_and_any_answer_logs_out(string script, int logouts)
    {
        var system = _s.StartWithSdk();
        var login = system.DoLogin("vo");
        _s.Host.Step(2);
        Assert.True(SdkScope.Done(login).Success);
        system.IsAlreadyBind = true;
        system.Basic!.SetAccountInfo("account", "a1");
        _s.NativeHost.ClearCalls();

        _s.NativeHost.Script("doLogout", Script(script));
        system.DoLogout();
        Assert.Equal(0, _s.Logouts);
        _s.Host.Step(2);

        Assert.Equal(new[] { "doLogout" }, _s.HostMethods);
        Assert.Equal("msg", _s.NativeHost.Calls[0].Arg(0));
        Assert.Equal(logouts, _s.Logouts);
        Assert.Equal(logouts == 0, system.Basic.isBasicLogin);
        Assert.Equal(logouts == 0, system.IsAlreadyBind);
        Assert.Equal(logouts == 0 ? 1 : 0, system.Basic.AccountInfo.Count);
    }

    [Fact]
    public void A_raising_logout_reaches_the_caller_and_changes_nothing()
    {
        var system = _s.StartWithSdk();
        system.OnLoginEvent("{\"msg\":\"success\",\"content\":\"{\\\"session\\\":\\\"s\\\"}\"}");
        _s.NativeHost.Script("doLogout", HostScript.Raise);
        Assert.Throws<JavaException>(() => system.DoLogout());
        Assert.True(system.Basic!.isBasicLogin);
        Assert.Equal(0, _s.Logouts);
    }

    [Theory]
    [InlineData("success", false)]
    [InlineData("failure", false)]
    [InlineData("payload:{\"funcName\":\"share\"}", true)]
    [InlineData("payload:<xml/>", true)]
    [InlineData("silent", false)]
    [InlineData("receiver:onExtensionFunc", false)]
    public void Extension_answers_are_read_and_bad_ones_logged(string script, bool logged)
    {
        var system = _s.StartWithSdk();
        _s.NativeHost.Script("doExtensionFunc", Script(script));
        system.DoExtensionFunc("share", "{\"text\":\"hi\"}");
        _s.Host.Step(2);
        Assert.Equal(new object?[] { "share", "{\"text\":\"hi\"}" }, Assert.Single(_s.NativeHost.Calls).Args);
        Assert.Equal(logged, _s.Errors.Any(e => e.StartsWith("SDKMain OnExtensionFunc:")));
        Assert.DoesNotContain(_s.EngineLog.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void A_raising_extension_call_reaches_the_caller()
    {
        var system = _s.StartWithSdk();
        _s.NativeHost.Script("doExtensionFunc", HostScript.Raise);
        Assert.Throws<JavaException>(() => system.DoExtensionFunc("share", "{}"));
    }

    [Fact]
    public void After_any_bad_answer_the_next_request_still_works()
    {
        var system = _s.StartWithSdk();
        _s.NativeHost.Script("doLogin", new HostScript(HostAnswer.Success, Payload: "\u0000\uFFFF{", Times: 1));
        var bad = system.DoLogin("vo");
        _s.Host.Step(2);
        Assert.False(SdkScope.Done(bad).Success);
        var good = system.DoLogin("vo");
        _s.Host.Step(2);
        Assert.True(SdkScope.Done(good).Success);
        Assert.DoesNotContain(_s.EngineLog.Entries, e => e.Type == LogType.Exception);
    }
}
