/*
 * Checks that the reasons for failed login, payment and start requests come out in Simplified
 * Chinese. The constructor loads the real language table on top of a fresh SdkScope and selects
 * the language, so the expected texts are those the table holds. One theory lets the scripted host
 * fail or answer something unreadable; the other makes the services fail a request themselves, by
 * replacing it or by ending the system.
 */
using Engine.Native;
using Framework.Localization;
using Framework.Sdk;
using GameLogic;
using Newtonsoft.Json.Linq;

namespace Core.Tests.Sdk;

/// <summary>
/// The reasons the platform services' requests fail with reach the game's screens: in a Chinese game they are
/// the shipped language table's Chinese texts, whether the host or the services themselves give them.
/// </summary>
public sealed class PlatformReasonTests : IDisposable
{
    private readonly SdkScope _s = new();

    public PlatformReasonTests()
    {
        // Climbs from the test output folder to the first parent that holds
        // content/StreamingAssets. Above the drive root Parent is null, which ends the loop and
        // fails the assertion below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "StreamingAssets"))) dir = dir.Parent;
        Assert.NotNull(dir);
        LangManager.Instance.Init(File.ReadAllText(Path.Combine(dir!.FullName, "content", "StreamingAssets", "Localization", "language_tblanguage.json")));
        LangManager.Instance.SetLangType(Language.ChineseSimplified);
    }

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("doLogin", null, "平台登录未成功")]
    [InlineData("doLogin", "not json", "无法读取登录应答。")]
    [InlineData("doPay", null, "平台支付未成功")]
    [InlineData("doPay", "not json", "无法读取支付应答。")]
    public void A_failed_answers_reason_is_in_the_language_shown(string method, string? payload, string reason)
    {
        var system = _s.StartWithSdk();
        // A null payload scripts a plain host failure. Any other payload arrives as a success that
        // cannot be parsed, so the services have to supply the reason.
        _s.NativeHost.Script(method, payload is null ? HostScript.Failure : new HostScript(HostAnswer.Success, Payload: payload));
        var failed = method == "doLogin" ? system.DoLogin("vo") : system.DoPay("{}");
        _s.Host.Step(2);

        var result = SdkScope.Done(failed);
        Assert.False(result.Success);
        // A failed payment answers the host's whole answer, the reason in its content.
        Assert.Equal(reason, method == "doPay" && payload is null ? JObject.Parse(result.ErrorMessage!)["content"]!.Value<string>() : result.ErrorMessage);
    }

    [Theory]
    [InlineData("a login replaced by a newer one", "登录已被新的请求取代。")]
    [InlineData("a start replaced by a newer one", "平台服务启动已被新的请求取代。")]
    [InlineData("a login when the services end", "平台服务已结束。")]
    [InlineData("a login after the services ended", "平台服务未在运行。")]
    public void A_request_the_services_fail_themselves_has_its_reason_in_the_language_shown(string road, string reason)
    {
        var system = _s.StartWithSdk();
        // A silent host leaves the login pending, so only a replacement or the end of the services
        // can complete it.
        _s.NativeHost.Script("doLogin", HostAnswer.Silent);
        Task<CommonAsyncResult> failed;
        switch (road)
        {
            case "a login replaced by a newer one":
                failed = system.DoLogin("vo");
                _ = system.DoLogin("google");
                break;
            case "a start replaced by a newer one":
                // DoSDKInit is called directly because Initialize answers at once after a
                // successful start, which would leave nothing to replace.
                failed = system.DoSDKInit();
                _ = system.DoSDKInit();
                break;
            case "a login when the services end":
                failed = system.DoLogin("vo");
                _s.Deinit();
                break;
            default:
                _s.Deinit();
                failed = system.DoLogin("vo");
                break;
        }

        var result = SdkScope.Done(failed);
        Assert.Equal((false, reason), (result.Success, result.ErrorMessage));
    }
}
