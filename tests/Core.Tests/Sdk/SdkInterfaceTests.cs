/*
 * Checks the platform interface objects below the system: the neutral base SDKInterface and the
 * Android one that forwards to the native host. Most Android tests take the object from a started
 * system, call it directly and then read what reached the scripted host, the opened pages or the
 * logs. The login data, such as the server environment and the session, is static, so a test sets
 * the values it depends on before acting. Tests of the base class need no started system, since it
 * answers without a host.
 */
using Engine.Native;
using Engine.Runtime;
using Framework;
using Framework.Localization;
using Framework.Sdk;
using GameLogic;
using Launch;
using Newtonsoft.Json.Linq;
using LoginData = Launch.ServerSetting.LoginData;

namespace Core.Tests.Sdk;

public sealed class SdkInterfaceTests : IDisposable
{
    private readonly SdkScope _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Starts the SDK and clears the recorded host calls, so index 0 of the host's calls is the
    /// first one the test itself causes. The cast fails the test if the system built another kind
    /// of interface.
    /// </summary>
    private SdkInterfaceAndroid Android()
    {
        var system = _s.StartWithSdk();
        return (SdkInterfaceAndroid)system.Basic!;
    }

    /// <summary>
    /// Reads the second argument of a report call, the JSON object of entries; the first argument
    /// is the event name. Comparing dictionaries keeps the assertions independent of member order.
    /// </summary>
    private static Dictionary<string, string> Sent(HostCall call) =>
        JObject.Parse(call.Arg(1)!).Properties().ToDictionary(p => p.Name, p => p.Value.Value<string>()!);

    [Fact]
    public void The_base_interface_answers_neutrally()
    {
        var basic = new SDKInterface();
        Assert.Equal(("", "", "", ""), (basic.GetDeviceId(), basic.GetOpenId(), basic.GetReportData(), basic.GetUpgradePackageUrl("1")));
        // Done asserts that the task has completed, and no frame is stepped here, so the base
        // requests must answer at once.
        Assert.Equal(default, SdkScope.Done(basic.DoInit()));
        Assert.Equal(default, SdkScope.Done(basic.DoLogin("vo")));
        Assert.Equal(default, SdkScope.Done(basic.DoPay("{}")));
        Assert.True(basic.IsLoginHistoryEmpty());
        Assert.Equal(ChannelName.vo, basic.GetChannel());
        (bool, string, string)? got = null;
        basic.DoGetUserInfo((a, b, c) => got = (a, b, c));
        Assert.Equal((false, "", ""), got);
        // Binding state and an account entry are set first, so that the final assertion shows
        // OnLogout clearing them and not merely their starting values.
        basic.DoOpenThirdLogin();
        Assert.True(basic.InAccountBinding);
        basic.OnLoginSuccess("x");
        basic.SetAccountInfo("k", "v");
        basic.OnLogout("");
        Assert.Equal((false, false, 0), (basic.InAccountBinding, basic.isBasicLogin, basic.AccountInfo.Count));
    }

    /// <summary>
    /// The comparison is exact: "TRUE" and the empty text both mean that a history exists, while a
    /// null answer counts as no history.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", false)]
    [InlineData("", false)]
    public void Login_history_is_empty_for_no_answer_or_exactly_true(string? answer, bool empty)
    {
        var android = Android();
        _s.NativeHost.LoginHistoryEmpty = answer;
        Assert.Equal(empty, android.IsLoginHistoryEmpty());
    }

    /// <summary>
    /// Matching is case-sensitive and needs the whole identifier: the xsolla package counts as vo,
    /// while "Google" with a capital or a foreign package falls back to editor. The upgrade page
    /// stays the same for each identifier and ignores its argument.
    /// </summary>
    [Theory]
    [InlineData("com.quenmoor.orvandel.vo", ChannelName.vo)]
    [InlineData("com.quenmoor.orvandel.google", ChannelName.google)]
    [InlineData("com.quenmoor.orvandel.xsolla", ChannelName.vo)]
    [InlineData("com.quenmoor.orvandel.Google", ChannelName.editor)]
    [InlineData("com.velmarch.hero", ChannelName.editor)]
    public void The_channel_follows_the_package_identifier_exactly(string identifier, ChannelName channel)
    {
        Application.identifier = identifier;
        Assert.Equal(channel, Android().GetChannel());
        Assert.Equal("https://play.google.com/store/apps/details?id=com.quenmoor.orvandel.google", Android().GetUpgradePackageUrl("9.9"));
    }

    /// <summary>
    /// Only Language.Chinese gets the Chinese pages. Traditional Chinese gets the English ones,
    /// just as Greek does.
    /// </summary>
    [Theory]
    [InlineData(Language.Chinese, "https://www.quenmoor.com/Index/privacy.html", "https://www.quenmoor.com/Index/gameContract.html")]
    [InlineData(Language.ChineseTraditional, "https://www.quenmoor.com/Index/privacy_en.html", "https://www.quenmoor.com/Index/gameContract_en.html")]
    [InlineData(Language.Greek, "https://www.quenmoor.com/Index/privacy_en.html", "https://www.quenmoor.com/Index/gameContract_en.html")]
    public void Privacy_and_terms_pages_are_Chinese_only_for_Chinese(Language language, string privacy, string terms)
    {
        SdkScope.LoadLanguages();
        LangManager.Instance.SetLangType(language);
        var android = Android();
        android.DoShowPrivacy();
        android.DoShowConditions();
        Assert.Equal(new[] { privacy, terms }, _s.Host.OpenedUrls.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void Forwarded_operations_reach_the_host_through_the_system()
    {
        var android = Android();
        Assert.Equal(_s.NativeHost.DeviceId, android.GetDeviceId());
        android.Vibrate(2);
        android.DoExit(null);
        android.DoShowGameCenter();
        android.DoGameCheckBind();
        // The list is dropped on the way: the check on the calls after the first four includes
        // this one and expects no arguments.
        android.doRestartApplication(new List<string> { "ignored" });
        android.DoLaunchReview();
        Assert.Equal(new[] { "getDevicesId", "doVibrate", "doExit", "showUserCenter", "doGameCheckBind", "doRestartApplication", "doLaunchReview" }, _s.HostMethods);
        Assert.All(_s.NativeHost.Calls.Skip(4), c => Assert.Empty(c.Args));
        Assert.True(_s.EngineLog.Contains("GetDeviceId: " + _s.NativeHost.DeviceId, LogType.Log));
    }

    [Fact]
    public void Device_report_data_keeps_texts_without_resolution()
    {
        var basic = new SDKInterface();
        // The resolution entry is dropped while the other texts stay. The empty text further down
        // clears the data without logging an error.
        basic.SetDeviceInfo("{\"resolution\":\"1x1\",\"model\":\"m\"}");
        Assert.Equal(new Dictionary<string, string> { ["model"] = "m" }, basic.DeviceInfo);
        basic.SetDeviceInfo("");
        Assert.Empty(basic.DeviceInfo);
        Assert.Empty(_s.Errors);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"model\":{\"nested\":\"x\"}}")]
    [InlineData("{\"model\":3}")]
    public void Device_report_data_that_is_not_a_flat_text_object_is_logged_and_leaves_none(string json)
    {
        var basic = new SDKInterface();
        // A valid load comes first, so the empty result proves that a bad text discards the
        // earlier entries instead of keeping them. Values must be texts: the number 3 and a nested
        // object are refused like broken JSON.
        basic.SetDeviceInfo("{\"old\":\"o\"}");
        basic.SetDeviceInfo(json);
        Assert.Empty(basic.DeviceInfo);
        Assert.Equal("SetDeviceInfo 解析json 失败" + json, Assert.Single(_s.Errors));
    }

    [Fact]
    public void Reports_reach_the_host_only_in_the_distribution_environment()
    {
        var android = Android();
        // Outside "dist" the three report calls return before the host call and before the log
        // line.
        LoginData.ServerEnv = "dev";
        android.Do3rdSDKReport("e", null);
        android.DoCustomReport("e", null);
        android.DoOnceCustomReport("e", null);
        Assert.Empty(_s.NativeHost.Calls);
        Assert.DoesNotContain(_s.EngineLog.Entries, e => e.Text.Contains("CustomReport"));

        LoginData.ServerEnv = "dist";
        // A null map of entries is sent as an empty JSON object, so the host still receives a
        // second argument.
        android.Do3rdSDKReport("first_open", null);
        var call = Assert.Single(_s.NativeHost.Calls);
        Assert.Equal(("do3rdSDKReport", "first_open", "{}"), (call.Method, call.Arg(0), call.Arg(1)));
    }

    [Fact]
    public void Custom_reports_carry_the_callers_entries_and_once_only_reports_the_gathered_data()
    {
        var android = Android();
        android.SetAccountInfo("account", "a1");
        android.SetDeviceInfo("{\"device\":\"d1\"}");

        // A first once-only report on a fresh scratch map carries the caller's entries only.
        android.DoOnceCustomReport("start", new Dictionary<string, string> { ["step"] = "0" });
        Assert.Equal(new Dictionary<string, string> { ["step"] = "0" }, Sent(_s.NativeHost.Calls[0]));

        // The account and device data are already set, yet a plain custom report carries only the
        // caller's entries.
        android.DoCustomReport("level", new Dictionary<string, string> { ["lv"] = "3" });
        Assert.Equal(new Dictionary<string, string> { ["lv"] = "3" }, Sent(_s.NativeHost.Calls[1]));

        // The caller's own "account" entry collides with the gathered one on purpose. The gathered
        // value wins, so "mine" becomes "a1", and the device entry is added.
        var data = new Dictionary<string, string> { ["gift"] = "g", ["account"] = "mine" };
        android.DoOnceCustomReport("gift", data);
        var expected = new Dictionary<string, string> { ["gift"] = "g", ["account"] = "a1", ["device"] = "d1" };
        Assert.Equal(expected, Sent(_s.NativeHost.Calls[2]));
        // The merge writes into the caller's dictionary, so a map that is reused after a once-only
        // report holds the gathered entries too.
        Assert.Equal(expected, data);
        Assert.Equal(new[] { "onceCollectEvent", "collectEvent", "onceCollectEvent" }, _s.HostMethods);
        Assert.True(_s.EngineLog.Contains("DoCustomReport level  {\"lv\":\"3\"}", LogType.Log));
    }

    [Fact]
    public void A_failing_custom_report_is_logged_and_never_reaches_the_caller()
    {
        var android = Android();
        // The scripted host throws inside the call. The report must catch it, because a failed
        // report may not interrupt the game code that sent it.
        _s.NativeHost.Script("collectEvent", new HostScript(HostAnswer.Raise, Message: "collector down"));
        android.DoCustomReport("level", new Dictionary<string, string> { ["lv"] = "3" });
        // This failure goes to the engine log, not to the framework log that the scope's Errors
        // reads.
        var line = Assert.Single(_s.EngineLog.OfType(LogType.Error)).Text;
        Assert.StartsWith("DoCustomReport level  {\"lv\":\"3\"} failed:", line);
        Assert.Contains("collector down", line);
        Assert.EndsWith(".", line);
    }

    /// <summary>
    /// The content is itself JSON in a text, so the answer is parsed twice: the outer object first,
    /// then its content. Content that is an object, lacks a session or holds a null one counts as
    /// unreadable, which leaves an empty session and logs an error.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"success\",\"content\":\"{\\\"session\\\":\\\"new\\\"}\"}", "new", false)]
    [InlineData("{\"msg\":\"success\",\"content\":\"plain text\"}", "", true)]
    [InlineData("{\"msg\":\"success\",\"content\":\"{\\\"other\\\":1}\"}", "", true)]
    [InlineData("{\"msg\":\"success\",\"content\":\"{\\\"session\\\":null}\"}", "", true)]
    [InlineData("{\"msg\":\"success\",\"content\":{\"session\":\"obj\"}}", "", true)]
    [InlineData("not json", "", true)]
    public void A_login_keeps_the_session_it_carries_and_never_an_earlier_one(string answer, string session, bool logged)
    {
        var android = Android();
        // A leftover session makes the failing rows meaningful: it must be emptied, or the next
        // login step would use the session of an earlier account. The login flag is set in either
        // case.
        LoginData.UnionChannelParams = "earlier";
        android.OnLoginSuccess(answer);
        Assert.True(android.isBasicLogin);
        Assert.Equal(session, LoginData.UnionChannelParams);
        Assert.Equal(logged, _s.Errors.Any(e => e.StartsWith("OnLoginSuccess: the login answer holds no readable session")));
    }

    [Fact]
    public void The_platform_logout_ends_the_login_state()
    {
        var android = Android();
        android.OnLoginSuccess("{\"msg\":\"success\",\"content\":\"{\\\"session\\\":\\\"s\\\"}\"}");
        // Sets each piece of state that the logout must clear, so the defaults asserted below
        // cannot be mere starting values.
        android.InAccountBinding = true;
        android.SetAccountInfo("account", "a1");
        android.OnLogout("success");
        Assert.Equal((false, false, 0), (android.isBasicLogin, android.InAccountBinding, android.AccountInfo.Count));
    }

    [Theory]
    [InlineData("true", false)]
    [InlineData("false", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    public void A_review_answer_other_than_true_is_logged(string? answer, bool logged)
    {
        // A null answer adds nothing to the text, so the expected line then ends right after
        // "rParams = ".
        Android().OnLaunchReview(answer!);
        Assert.Equal(logged, _s.Errors.Contains("OnLaunchReview error . rParams = " + answer));
    }

    [Fact]
    public void An_interface_used_before_any_system_says_so()
    {
        // The interface is built by hand and no system is started, so DoLogout finds none to work
        // with and must throw a clear error.
        var android = new SdkInterfaceAndroid();
        var e = Assert.Throws<InvalidOperationException>(() => android.DoLogout(null));
        Assert.Contains("no platform services system", e.Message);
    }
}
