using Engine.Native;
using Engine.Runtime;
using Launch;
using Tests.Shared;

namespace EndToEnd;

/// <summary>The debug server picker in a whole boot: which list it fetches, what it shows, where the package then comes from.</summary>
public sealed class ServerPickerBootTests : IDisposable
{
    private readonly BootFixture _fx = new();
    private readonly ContentHost _content;

    public ServerPickerBootTests() => _content = new ContentHost(_fx.Root);

    public void Dispose()
    {
        _fx.Dispose();
        _content.Dispose();
    }

    private const string ListPath = "/public/serverlist/serverlist.json";

    private string[] PackageRequests() => _content.Requests.Where(p => !p.StartsWith("/public/", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(false, 0, "dist")]
    [InlineData(true, 0, "dev")]
    [InlineData(true, 1, "test")]
    public void The_package_comes_from_the_environment_of_the_build_or_of_the_chosen_server(bool debug, int row, string env)
    {
        _fx.Start(debug, _content.Url, _content.KeyFile);
        if (debug)
        {
            _fx.Until(() => _fx.Pickers().Length > 0, "the server picker");
            var picker = _fx.Pickers().Single();
            Assert.Equal(new[] { "Dev · 开发服", "Test · 测试服" }, BootSteps.Rows(picker));
            // Nothing of the package is asked before the tester has chosen.
            Assert.Empty(PackageRequests());
        }
        _fx.DriveToGame(row);

        Assert.Equal(debug ? 1 : 0, _content.Count(ListPath));
        var requests = PackageRequests();
        Assert.Contains(requests, p => p.EndsWith("DefaultPackage.version", StringComparison.Ordinal));
        Assert.Contains(requests, p => p.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.All(requests, p => Assert.StartsWith($"/VelmarchHero/Environment/{env}/Android/{Application.version}/", p));
        Assert.Equal(env, ServerSetting.LoginData.ServerEnv);
        if (debug)
        {
            // The login settings keep just the chosen server.
            var chosen = Assert.Single(ServerSetting.LoginData.ServerList!);
            Assert.Equal(env, chosen.Env);
        }
    }

    [Theory]
    [InlineData("not json at all", "is not a JSON array of servers")]
    [InlineData("""{ "Env": "dev", "Tag": "one" }""", "is not a JSON array of servers")]
    [InlineData("[]", "has no servers")]
    [InlineData("[null]", "has no servers")]
    public void A_list_that_cannot_be_read_or_is_empty_is_a_failure_with_the_retry_dialog_and_no_picker(string body, string expected)
    {
        _content.Answer(ListPath, body);
        _fx.Start(true, _content.Url, _content.KeyFile);

        var dialog = _fx.DriveToDialog(t => t.StartsWith("DownloadServerList: ", StringComparison.Ordinal), "the server list dialog");
        Assert.Contains(expected, BootFixture.DialogText(dialog));
        _fx.Host.Step(30);
        Assert.Empty(_fx.Pickers());
        Assert.Null(ServerSetting.LoginData.ServerList);

        _content.Mend();
        BootFixture.Click(dialog, "Confirm");
        _fx.Until(() => _fx.Pickers().Length > 0, "the picker after the retry");
        Assert.Equal(2, BootSteps.Rows(Assert.Single(_fx.Pickers())).Length);
        _fx.DriveToGame();
    }

    [Fact]
    public void A_list_that_cannot_be_saved_still_opens_the_picker_and_the_boot_goes_on()
    {
        // A folder where the saved copy would go: the write fails, the selection does not.
        Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, "GameData", "serverlist.json"));
        _fx.Start(true, _content.Url, _content.KeyFile);

        _fx.Until(() => _fx.Pickers().Length > 0, "the server picker");
        Assert.Equal(2, BootSteps.Rows(_fx.Pickers().Single()).Length);
        Assert.Empty(_fx.Dialogs());
        Assert.Contains(_fx.Log.OfType(LogType.Error), e => e.Text.Contains("serverlist.json", StringComparison.Ordinal));
        _fx.DriveToGame(1);
        Assert.Equal("test", ServerSetting.LoginData.ServerEnv);
    }

    [Theory]
    [InlineData(0, "Dev · 开发服")]
    [InlineData(1, "Test · 测试服")]
    public void The_game_hands_the_server_chosen_in_the_picker_to_support_when_it_logs_in_and_the_panel_shows_it(int row, string tag)
    {
        _fx.Start(true, _content.Url, _content.KeyFile);
        _fx.DriveToGame(row);
        var panel = Scene.RootObjects.Single(r => r.name.StartsWith("GameMain", StringComparison.Ordinal) && !r.DestroyPending).transform.Find("Screen/Panel")!;
        panel.Find("Login")!.gameObject.GetComponent<Engine.Ui.Button>()!.onClick.Invoke();
        _fx.Until(() => SupportService.UserConfig is not null, "the login's user information for support");
        Assert.Equal(tag, SupportService.UserConfig!.ServerId);

        panel.Find("Support")!.gameObject.GetComponent<Engine.Ui.Button>()!.onClick.Invoke();
        _fx.Until(() => SupportPanel.Current is not null, "the support panel");
        Assert.Contains("Server: " + tag, SupportPanel.Current!.Texts);
    }
}
