/*
 * Checks the platform services system from its start to its end, together with the requests that
 * run in between. The scripted native host, the support client and the global events record what
 * the system does, and tests compare those records. A request returns a task that stays pending
 * until the host's answer arrives on a later frame, so tests step the headless host and then read
 * the result with Done. Tests use Start when the SDK start itself or the calls before it matter,
 * and StartWithSdk when a running SDK with an empty call record is needed.
 */
using Engine.Kit;
using Engine.Native;
using Engine.Runtime;
using Framework;
using Framework.Localization;
using Framework.Sdk;
using GameLogic;
using Launch;
using LoginData = Launch.ServerSetting.LoginData;

namespace Core.Tests.Sdk;

public sealed class SdkSystemTests : IDisposable
{
    /// <summary>
    /// A successful login answer as the host sends it: the content is a JSON object written as a
    /// text, here with the session "s1".
    /// </summary>
    private const string LoginOk = "{\"msg\":\"success\",\"content\":\"{\\\"session\\\":\\\"s1\\\"}\"}";

    private readonly SdkScope _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Initialisation_builds_its_parts_in_order_without_calling_the_host()
    {
        // Nothing has created the architecture yet, so this also shows that no system is left from
        // an earlier test.
        Assert.Null(ISdkSystem.SdkSystem);
        var seen = new List<string>();
        // The handler looks at the system while its initialisation is still running, which is the
        // only way to see what exists at the moment the support client starts.
        SupportService.Called += c =>
        {
            if (c.Operation != "Init") return;
            // The support client starts after the interface, the crash reporter and the receiver exist.
            var system = ISdkSystem.SdkSystem!;
            seen.Add($"support start: basic={system.Basic is SdkInterfaceAndroid} crash={system.CrashReport is CrashReportInterfaceAndroid} receiver={GameObject.Find("SDKMain")?.GetComponent<SDKMain>() is not null} lang={c.Args[2]}");
        };

        var system = _s.Start();

        Assert.Same(system, ISdkSystem.SdkSystem);
        Assert.Equal(new[] { "support start: basic=True crash=True receiver=True lang=en" }, seen);
        Assert.Equal(new[] { "Init", "AddAsyncEventListener", "AddAsyncEventListener" }, SupportService.Calls.Select(c => c.Operation));
        // Building the system must not touch the host; the first host call belongs to Initialize
        // or to a later operation.
        Assert.Empty(_s.NativeHost.Calls);
        Assert.False(system.Basic!.isBasicInited);
        Assert.False(system.EnableEscCloseUi);

        // The language-change registration comes last and works: the support client gets the real code.
        SdkScope.LoadLanguages();
        LangManager.Instance.SetLangType(Language.Chinese);
        Assert.Equal(LangManager.Instance.CurLanguageCode, SupportService.Language);
        Assert.NotEqual("en", SupportService.Language);

        var receiver = GameObject.Find("SDKMain")!;
        Assert.True(receiver.KeptAcrossLoads);
    }

    [Fact]
    public void De_initialisation_logs_out_first_then_drops_its_parts_and_stops_support()
    {
        var system = _s.StartWithSdk();
        // The system has to be logged in, because only then does the end ask the host to log out;
        // a logged-out system sends the event directly.
        var login = system.DoLogin("vo");
        _s.Host.Step(2);
        Assert.True(SdkScope.Done(login).Success);
        system.IsAlreadyBind = true;

        // Each entry notes the state at the moment of the call. The host logout needs the
        // interface and so runs while it exists; the support listeners go only after the parts are
        // dropped and the binding flag is reset.
        var order = new List<string>();
        _s.NativeHost.Called += c => order.Add($"host {c.Method}: basic={system.Basic is not null}");
        SupportService.Called += c => order.Add($"support {c.Operation}: basic={system.Basic is not null} crash={system.CrashReport is not null} bind={system.IsAlreadyBind}");
        _s.Deinit();

        Assert.Equal(new[]
        {
            "host doLogout: basic=True",
            "support RemoveAsyncEventListener: basic=False crash=False bind=False",
            "support RemoveAsyncEventListener: basic=False crash=False bind=False",
        }, order);
        Assert.Null(system.Basic);
        Assert.Null(system.CrashReport);
        // The receiver object stays in the scene after the end, which is why late host answers
        // still arrive and have to be ignored.
        Assert.NotNull(GameObject.Find("SDKMain"));

        // The host's logout answer arrives after the end and does nothing.
        _s.Host.Step(2);
        Assert.Equal(0, _s.Logouts);
        Assert.Contains(_s.Log.Texts(FrameworkLogLevel.Warning), t => t.Contains("OnLogout arrived while the platform services are not running"));
    }

    [Fact]
    public void De_initialisation_while_logged_out_runs_the_logout_at_once()
    {
        var system = _s.Start();
        system.IsAlreadyBind = true;
        _s.Deinit();
        // With no login there is no host answer to wait for, so the logout event is sent during
        // the end itself and the host is not called.
        Assert.Equal(1, _s.Logouts);
        Assert.Empty(_s.NativeHost.Calls);
        Assert.False(system.IsAlreadyBind);
    }

    [Fact]
    public void After_de_initialisation_answers_and_operations_do_nothing_and_waiters_are_answered()
    {
        var system = _s.StartWithSdk();
        // Silent answers keep both requests pending, so it is the end of the services that must
        // complete them, as failures. Otherwise their callers would wait for ever.
        _s.NativeHost.Script("doLogin", HostScript.Silent);
        _s.NativeHost.Script("doPay", HostScript.Silent);
        var login = system.DoLogin("vo");
        var pay = system.DoPay("{}");
        _s.Deinit();
        Assert.False(SdkScope.Done(login).Success);
        Assert.False(SdkScope.Done(pay).Success);
        _s.NativeHost.ClearCalls();

        // Sends each host callback by name to the surviving receiver. OnLogin gets a valid answer,
        // so it would change the login state if the system still listened.
        foreach (var receiver in new[] { "onInitSuccess", "onInitFailed", "OnLogin", "OnPay", "OnLogout", "OnExtensionFunc" })
            EngineLoop.Instance.SendMessage("SDKMain", receiver, receiver == "OnLogin" ? LoginOk : "x");
        _s.Host.Step();
        // Operations without a result return quietly after the end, while those that return a task
        // answer a failure at once.
        system.DoLogout();
        system.DoVibrate(1);
        system.DoExit();
        system.ShowUserCenter();
        system.DoReportUserInfo("{}");
        system.DoExtensionFunc("f", "{}");
        system.DoSupport();
        system.UpdateSupportUserInfo("u", "n", "s");
        Assert.False(SdkScope.Done(system.Initialize()).Success);
        Assert.False(SdkScope.Done(system.DoLogin("vo")).Success);
        Assert.Contains("not running", SdkScope.Done(system.DoPay("{}")).ErrorMessage);
        SdkScope.LoadLanguages();
        // The language-change handler must be gone by now; otherwise this would send
        // UpdateLanguage to the support client.
        LangManager.Instance.SetLangType(Language.Greek);

        Assert.Empty(_s.NativeHost.Calls);
        Assert.Equal(1, _s.Logouts); // the one of the end itself (not logged in, so at once)
        Assert.Empty(_s.Errors);
        Assert.DoesNotContain(_s.EngineLog.Entries, e => e.Type == LogType.Exception);
        Assert.DoesNotContain(SupportService.Calls, c => c.Operation is "UpdateLanguage" or "ShowEntrance" or "Login");
    }

    [Fact]
    public void The_start_runs_until_one_succeeds_and_never_again()
    {
        var system = _s.Start();
        // The failure is used up by the first start, so the second gets the host's normal success.
        _s.NativeHost.Script("doSDKInit", new HostScript(HostAnswer.Failure, Times: 1));
        var first = system.Initialize();
        _s.Host.Step(2);
        Assert.False(SdkScope.Done(first).Success);
        var second = system.Initialize();
        _s.Host.Step(2);
        Assert.Equal(new CommonAsyncResult(true, "SDK init success"), SdkScope.Done(second));
        // No frame is stepped: once a start has succeeded, Initialize answers directly, with a
        // null message instead of the host's text, and the host's count stays at two.
        var third = system.Initialize();
        Assert.Equal(new CommonAsyncResult(true, null), SdkScope.Done(third));
        Assert.Equal(2, _s.NativeHost.CallsOf("doSDKInit").Count);
    }

    [Fact]
    public void A_start_waiter_resumes_before_the_device_report_data_is_loaded()
    {
        var system = _s.Start();
        _s.NativeHost.ReportData = "{\"model\":\"desk\",\"resolution\":\"1x1\"}";
        var deviceDataAtResume = -1;
        // ExecuteSynchronously runs the continuation inside the completion of the start, so it
        // sees the state at that very moment: no device entries yet. After the frames the count is
        // one, since the resolution entry is dropped.
        var start = system.DoSDKInit().ContinueWith(t =>
        {
            deviceDataAtResume = system.Basic!.DeviceInfo.Count;
            return t.Result;
        }, TaskContinuationOptions.ExecuteSynchronously);
        _s.Host.Step(2);
        Assert.Equal(new CommonAsyncResult(true, "SDK init success"), SdkScope.Done(start));
        Assert.Equal(0, deviceDataAtResume);
        Assert.Equal(new Dictionary<string, string> { ["model"] = "desk" }, system.Basic!.DeviceInfo);
    }

    [Fact]
    public void A_newer_request_fails_the_one_it_replaces()
    {
        var system = _s.StartWithSdk();
        var first = system.DoLogin("vo");
        var second = system.DoLogin("google");
        // The replaced login fails as soon as the second one is made, before any frame. Both calls
        // still reach the host, as the last assertion shows.
        var firstResult = SdkScope.Done(first);
        Assert.False(firstResult.Success);
        Assert.Contains("replaced by a newer request", firstResult.ErrorMessage);
        Assert.False(second.IsCompleted);
        _s.Host.Step(2);
        // Both host answers arrive; the first completes the second request, the other finds it complete.
        Assert.True(SdkScope.Done(second).Success);
        Assert.Equal(new[] { "vo", "google" }, _s.NativeHost.CallsOf("doLogin").Select(c => c.Arg(0)));
    }

    [Fact]
    public void A_callback_without_a_request_still_updates_the_login_state()
    {
        var system = _s.StartWithSdk();
        system.Basic!.InAccountBinding = true;
        // Calls the callback directly with no login pending. The login state, session and binding
        // event depend on the answer, not on a waiting request.
        system.OnLogin(LoginOk);
        Assert.True(system.Basic.isBasicLogin);
        Assert.False(system.Basic.InAccountBinding);
        Assert.Equal(1, _s.Bindings);
        Assert.Equal("s1", LoginData.UnionChannelParams);
    }

    [Fact]
    public void A_successful_login_during_binding_sends_AccountBinding_and_ends_the_binding()
    {
        var system = _s.StartWithSdk();
        system.Basic!.DoOpenThirdLogin();
        Assert.Equal("doOpenThirdLogin", Assert.Single(_s.HostMethods));
        var login = system.DoLogin("vo");
        _s.Host.Step(2);
        Assert.True(SdkScope.Done(login).Success);
        Assert.Equal(1, _s.Bindings);
        Assert.False(system.Basic.InAccountBinding);

        // A failed one ends the binding without the event; a cancel leaves it as it is.
        system.Basic.InAccountBinding = true;
        system.OnLogin("{\"msg\":\"failed\",\"content\":\"x\"}");
        Assert.False(system.Basic.InAccountBinding);
        system.Basic.InAccountBinding = true;
        system.OnLogin("{\"msg\":\"cancel\",\"content\":\"x\"}");
        Assert.True(system.Basic.InAccountBinding);
        Assert.Equal(1, _s.Bindings);
    }

    [Fact]
    public void A_failing_binding_handler_does_not_leave_the_login_waiting()
    {
        var system = _s.StartWithSdk();
        // The handler throws while the login answer is being processed. The waiting login must
        // still complete and the binding must still end, or one broken listener would block the
        // player.
        TypeEventSystem.Global.Register<AccountBinding>(_ => throw new InvalidOperationException("game handler broke"));
        system.Basic!.InAccountBinding = true;
        var login = system.DoLogin("vo");
        _s.Host.Step(2);
        Assert.True(SdkScope.Done(login).Success);
        Assert.False(system.Basic.InAccountBinding);
        Assert.True(_s.EngineLog.Contains("game handler broke", LogType.Exception));
    }

    /// <summary>
    /// An answer of "true" or none at all means guest, whatever the session. Otherwise the session
    /// decides: empty gives ChannelVo, any text gives ChannelSession. A guest's open id is a prefix
    /// and the device id, while other players get the host's open id.
    /// </summary>
    [Theory]
    [InlineData("true", null, true, CHANNELTYPE.ChannelGuest)]
    [InlineData(null, null, true, CHANNELTYPE.ChannelGuest)]
    [InlineData("false", "", false, CHANNELTYPE.ChannelVo)]
    [InlineData("TRUE", "", false, CHANNELTYPE.ChannelVo)]
    [InlineData("", "session", false, CHANNELTYPE.ChannelSession)]
    public void Guest_and_channel_follow_the_login_history_and_session(string? history, string? session, bool guest, CHANNELTYPE channel)
    {
        var system = _s.Start();
        _s.NativeHost.LoginHistoryEmpty = history;
        LoginData.LoginSession = session ?? "";
        Assert.Equal(guest, system.IsGameGuest);
        Assert.Equal(channel, system.GetLoginChannelType());
        Assert.Equal(guest ? "xelt_guest:" + _s.NativeHost.DeviceId : _s.NativeHost.OpenId, system.GetOpenId());
        // The flag is read from the host once and cached.
        Assert.Single(_s.NativeHost.CallsOf("isLoginHistoryEmpty"));
    }

    [Fact]
    public void The_guest_flag_is_cached_until_cleared()
    {
        var system = _s.Start();
        Assert.True(system.IsGameGuest);
        _s.NativeHost.LoginHistoryEmpty = "false";
        Assert.True(system.IsGameGuest);
        // Null drops the cached flag, so the next read asks the host again and sees "false".
        // Assigning true afterwards fills the cache without a call, which leaves two host calls in
        // total.
        system.IsGameGuest = null;
        Assert.False(system.IsGameGuest);
        system.IsGameGuest = true;
        Assert.True(system.IsGameGuest);
        Assert.Equal(2, _s.NativeHost.CallsOf("isLoginHistoryEmpty").Count);
    }

    [Theory]
    [InlineData("getDevicesId", "GetDeviceId failed: ")]
    [InlineData("getOpenId", "getOpenId failed: ")]
    [InlineData("isLoginHistoryEmpty", "getOpenId failed: ")]
    public void Identity_failures_are_logged_and_answer_the_device_identifier(string failing, string logged)
    {
        var system = _s.Start();
        // A guest's id is made from the device id, so the player must not be a guest or getOpenId
        // would not be reached. The guest flag is read inside GetOpenId, which is why its failure
        // is logged under the getOpenId text.
        _s.NativeHost.LoginHistoryEmpty = "false";
        _s.NativeHost.Script(failing, new HostScript(HostAnswer.Raise, Message: "no identity"));
        var id = failing == "getDevicesId" ? system.GetDeviceId() : system.GetOpenId();
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, id);
        Assert.Contains(_s.Errors, e => e.StartsWith(logged) && e.Contains("no identity"));
    }

    [Fact]
    public void A_host_that_answers_no_device_id_counts_as_a_failure()
    {
        var system = _s.Start();
        // A silent host gives this synchronous call no value. That is treated like a raised error,
        // so the engine's device identifier is used and the player still has an id.
        _s.NativeHost.Script("getDevicesId", HostScript.Silent);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, system.GetDeviceId());
        Assert.Contains(_s.Errors, e => e.StartsWith("GetDeviceId failed: "));
    }

    [Fact]
    public void A_host_activity_that_cannot_be_reached_fails_the_request_and_is_tried_again()
    {
        // A script file that cannot be parsed makes the host activity fail to load. Start is used
        // because StartWithSdk asserts that the SDK start succeeds.
        File.WriteAllText(Path.Combine(Application.persistentDataPath, NativeHostActivity.ScriptFileName), "{ broken");
        var system = _s.Start();
        var start = system.Initialize();
        var result = SdkScope.Done(start);
        Assert.False(result.Success);
        Assert.Contains(NativeHostActivity.ScriptFileName, result.ErrorMessage);
        Assert.Contains(_s.Errors, e => e.Contains("doSDKInit raised"));

        // With the broken file gone, a second attempt must work: the failed access to the host may
        // not be remembered.
        File.Delete(Path.Combine(Application.persistentDataPath, NativeHostActivity.ScriptFileName));
        var retry = system.Initialize();
        _s.Host.Step(2);
        Assert.True(SdkScope.Done(retry).Success);
    }

    [Fact]
    public void User_information_goes_to_the_host_with_members_in_order()
    {
        var system = _s.StartWithSdk();
        system.DoLoginSuccess("1", "a", "2");
        system.DoVibrate(3);
        system.DoExit();
        system.ShowUserCenter();
        Assert.Equal(new[] { "doReportUserInfo", "doVibrate", "doExit", "showUserCenter" }, _s.HostMethods);
        // Compared as exact text, so the member order uid, userName, serverId is part of what is
        // checked.
        Assert.Equal("{\"uid\":\"1\",\"userName\":\"a\",\"serverId\":\"2\"}", _s.NativeHost.Calls[0].Arg(0));
        // The vibration value crosses as a number, not as a text, and the exit call below passes
        // an empty text.
        Assert.Equal(3, _s.NativeHost.Calls[1].Args[0]);
        Assert.Equal("", _s.NativeHost.Calls[2].Arg(0));
    }

    [Fact]
    public void Support_requests_go_to_the_support_client()
    {
        var system = _s.Start();
        system.DoSupport();
        system.UpdateSupportUserInfo("u1", "Ann", "s9");
        // The three calls skipped are Init and the two listener registrations of the start.
        // Updating the user logs in to the support client before it sends the user's details.
        Assert.Equal(new[] { "ShowEntrance", "Login", "UpdateUserInfo" }, SupportService.Calls.Skip(3).Select(c => c.Operation));
        Assert.Equal("E001", SupportService.Calls[3].Args[0]);
        Assert.Equal(new SupportUserConfig("u1", "Ann", "s9"), SupportService.UserConfig);
    }

    [Fact]
    public void Escape_exits_only_when_the_key_went_down_this_frame()
    {
        var system = new EscapeSystem();
        TestArch.Interface.RegisterSystem(system);
        system.Check();
        // The first frame with Escape held counts as a press. The same state set again means that
        // the key is still down, so of the three checks only the middle one exits.
        Input.SetFrameState(new[] { KeyCode.Escape }, default, false);
        system.Check();
        Input.SetFrameState(new[] { KeyCode.Escape }, default, false);
        system.Check();
        Assert.Equal(new[] { "doExit" }, _s.HostMethods);
    }

    [Fact]
    public void A_second_system_takes_over_the_receiver()
    {
        var first = _s.Start();
        _s.Deinit();
        var second = _s.Start();
        Assert.NotSame(first, second);
        // The first system's receiver object outlives its end, so the second must reuse or replace
        // it. With two objects of that name, answers sent by name could reach the wrong one.
        Assert.Single(Scene.RootObjects, o => o.name == "SDKMain");
        var login = second.DoLogin("vo");
        _s.Host.Step(2);
        Assert.True(SdkScope.Done(login).Success);
    }

    /// <summary>
    /// Exposes CheckEscapeKey, so that the test can run the check at chosen moments between input
    /// states.
    /// </summary>
    private sealed class EscapeSystem : SdkSystem
    {
        public EscapeSystem() : base(true) { }

        public void Check() => CheckEscapeKey();
    }
}
