using Engine.Assets;
using Engine.Native;
using Engine.Runtime;
using Framework.Sdk;
using Launch;
using Player;

namespace EndToEnd;

public sealed class BootResetTests
{
    [Fact]
    public void A_reset_keeps_the_content_host_the_sdk_choice_and_the_key_the_boot_was_given()
    {
        using var fx = new BootFixture();
        Content.KeyTool.Generate(Path.Combine(fx.Root, "content-key.pem"));
        var keyFile = Path.Combine(fx.Root, "content-key.pem.pub");
        using var boot = PlayerBoot.Start(new PlayerOptions(fx.Root, null, null, null) { ContentUrl = "http://127.0.0.1:9/cdn/", ContentKey = keyFile, Sdk = "editor" });

        fx.Host.Reset();

        Assert.Equal(("http://127.0.0.1:9/cdn", true, File.ReadAllText(keyFile)), (ServerSetting.LoginData.DownloadHost, SdkSystem.UseEditorInterface, AssetPackages.ManifestPublicKey));
        // The launcher started again runs as the boot set it up: the editor's interface, which asks nothing of
        // the host activity, and the version asked of the given content host (where nothing answers).
        Resources.Load<Prefab>("Scenes/Launch")!.Instantiate();
        fx.WaitDialog("the failed version request's dialog");
        Assert.IsType<SdkInterfaceEditor>(ISdkSystem.SdkSystem!.Basic);
        Assert.Empty(JavaNative.NativeHost.Calls);
        Assert.Contains(fx.Log.Entries, e => e.Text.Contains("http://127.0.0.1:9/cdn/VelmarchHero/", StringComparison.Ordinal));
    }
}
