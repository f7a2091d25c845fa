using System.Text.RegularExpressions;
using Engine.Native;
using Engine.Runtime;
using Launch;
using Newtonsoft.Json.Linq;

namespace EndToEnd;

/// <summary>Whole boots of the player through the launch state's failure roads, each ending in the sample game.</summary>
public sealed class LaunchRoadTests
{
    [Fact]
    public void Offline_at_first_the_dialog_is_english_and_after_the_retry_online_the_boot_goes_on_in_the_device_language()
    {
        using var fx = new BootFixture();
        Application.systemLanguage = SystemLanguage.ChineseSimplified;
        Application.internetReachability = NetworkReachability.NotReachable;
        fx.Start();

        var offline = fx.WaitDialog("the no-network dialog");
        Assert.Equal("This device is not connect to network. Please check your network settings and retry.", BootFixture.DialogText(offline));
        Assert.Equal(("Confirm", "Cancel"), Labels(offline));

        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        BootFixture.Click(offline, "Confirm");
        fx.Host.Step();
        var question = fx.WaitDialog("the download size question");
        Assert.Contains("更新包大小", BootFixture.DialogText(question));
        Assert.Equal(("确定", "取消"), Labels(question));

        // The retry reused the loading screen.
        Assert.Single(LoadingScreens());
        BootFixture.Click(question, "Confirm");
        fx.Until(fx.GameLaunched, "LaunchGame of the sample game");
    }

    [Fact]
    public void A_platform_start_that_the_host_script_fails_once_is_retried_from_the_dialog_and_the_boot_reaches_the_game()
    {
        using var fx = new BootFixture();
        Application.systemLanguage = SystemLanguage.English;
        File.WriteAllText(Path.Combine(Application.persistentDataPath, NativeHostActivity.ScriptFileName),
            """{ "doSDKInit": { "answer": "failure", "times": 1 } }""");
        fx.Start();

        var failed = fx.WaitDialog("the start failure dialog");
        Assert.Equal("Launch game failed, retry?", BootFixture.DialogText(failed));
        Assert.Single(JavaNative.NativeHost.CallsOf("doSDKInit"));

        BootFixture.Click(failed, "Confirm");
        fx.Host.Step();
        var question = fx.WaitDialog("the download size question");
        Assert.Contains("MB", BootFixture.DialogText(question));
        Assert.Equal(2, JavaNative.NativeHost.CallsOf("doSDKInit").Count);

        // The retry reused the loading screen.
        Assert.Single(LoadingScreens());
        BootFixture.Click(question, "Confirm");
        fx.Until(fx.GameLaunched, "LaunchGame of the sample game");
    }

    [Fact]
    public void The_player_table_carries_every_launcher_key_in_english_and_chinese_with_the_same_placeholders()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Localization", "language_tblanguage.json");
        var table = JArray.Parse(File.ReadAllText(file));
        var keys = typeof(TextMode).GetFields().Select(f => f.Name).Concat(new[]
        {
            "STRID_GetServerList", "STRID_ServerList", "STRID_Arena_Confirm", "STRID_Common_Cancel", "STRID_UpdateVersionFail", "STRID_Update_Resource_Force_No_WIFI",
        });
        foreach (var key in keys)
        {
            var row = table.SingleOrDefault(r => (string?)r["Key"] == key);
            Assert.True(row is not null, $"the table has no row {key}");
            var english = (string?)row!["English"];
            var chinese = (string?)row["Chinese"];
            Assert.False(string.IsNullOrWhiteSpace(english), $"{key} has no English text");
            Assert.False(string.IsNullOrWhiteSpace(chinese), $"{key} has no Chinese text");
            Assert.Equal(Placeholders(english!), Placeholders(chinese!));
        }
    }

    private static string[] Placeholders(string text) => Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order().ToArray();

    private static (string, string) Labels(Launch.View.UILaunchConfirmView dialog) =>
        (Text(dialog, "RectView/Confirm/Label"), Text(dialog, "RectView/Cancel/Label"));

    private static string Text(Launch.View.UILaunchConfirmView dialog, string path) =>
        dialog.transform.Find(path)!.gameObject.GetComponent<Engine.Ui.Text>()!.text;

    private static Launch.View.UILoad[] LoadingScreens() =>
        Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Launch.View.UILoad>(true)).ToArray();
}
