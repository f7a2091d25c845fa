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
        // Not one call reached the host activity: no start, no login, no identifiers.
        Assert.Empty(JavaNative.DesktopHost.Calls);
    }
}
