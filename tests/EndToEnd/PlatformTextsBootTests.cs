using Engine.Native;
using Engine.Runtime;
using Engine.Ui;

namespace EndToEnd;

/// <summary>What the platform answers on a failed login, as the game's screen shows it in the player's language.</summary>
public sealed class PlatformTextsBootTests
{
    [Fact]
    public void A_chinese_game_screen_shows_a_failed_logins_reason_in_chinese()
    {
        using var fx = new BootFixture();
        Application.systemLanguage = SystemLanguage.ChineseSimplified;
        fx.Start();
        BootFixture.Click(fx.WaitDialog("the download size question"), "Confirm");
        fx.Until(fx.GameLaunched, "LaunchGame of the sample game");
        var panel = Scene.RootObjects.Single(r => r.name.StartsWith("GameMain", StringComparison.Ordinal) && !r.DestroyPending).transform.Find("Screen/Panel")!;
        var login = panel.Find("Login")!.gameObject.GetComponent<Button>()!;
        var result = panel.Find("LoginResult")!.gameObject.GetComponent<Text>()!;

        // The host's own failure, and an answer the platform services cannot read.
        foreach (var (script, shown) in new[]
                 {
                     (HostScript.Failure, "登录失败：平台登录未成功"),
                     (new HostScript(HostAnswer.Success, Payload: "not json"), "登录失败：无法读取登录应答。"),
                 })
        {
            JavaNative.NativeHost.Script("doLogin", script);
            result.text = "";
            login.onClick.Invoke();
            fx.Until(() => result.text.StartsWith("登录失败：", StringComparison.Ordinal), "the failed login's line");
            Assert.Equal(shown, result.text);
        }
    }
}
