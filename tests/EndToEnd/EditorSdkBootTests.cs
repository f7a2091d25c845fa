using Engine.Native;
using Framework.Sdk;
using Player;

namespace EndToEnd;

public sealed class EditorSdkBootTests
{
    [Fact]
    public void With_the_editor_sdk_the_boot_reaches_the_game_without_asking_the_host_activity()
    {
        using var fx = new BootFixture();
        using var boot = PlayerBoot.Start(new PlayerOptions(fx.Root, null, null, null) { Sdk = "editor" });

        var question = fx.WaitDialog("the download size question");
        BootFixture.Click(question, "Confirm");
        fx.Until(fx.GameLaunched, "LaunchGame of the sample game");

        Assert.IsType<SdkInterfaceEditor>(ISdkSystem.SdkSystem!.Basic);
        // Not one call of the boot reached the host activity: no start, no login, no identifiers.
        Assert.Empty(JavaNative.NativeHost.Calls);

        // The game's login: no native platform, so no session, and the result names the user instead.
        Assert.Equal("", Launch.ServerSetting.LoginData.UnionChannelParams);
        var screen = Engine.Runtime.Scene.RootObjects.Single(r => r.name.StartsWith("GameMain", StringComparison.Ordinal) && !r.DestroyPending).transform.Find("Screen/Panel")!;
        screen.Find("Login")!.gameObject.GetComponent<Engine.Ui.Button>()!.onClick.Invoke();
        var result = screen.Find("LoginResult")!.gameObject.GetComponent<Engine.Ui.Text>()!;
        fx.Until(() => result.text.Length > 1, "the login's result");
        Assert.Equal("Logged in: " + ISdkSystem.SdkSystem!.GetOpenId(), result.text);
        Assert.Equal(ISdkSystem.SdkSystem.GetOpenId(), SupportService.UserId);
    }
}
