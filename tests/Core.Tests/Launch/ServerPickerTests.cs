/*
 * Exercises the debug server picker from its rows through to the package addresses that follow
 * from the choice. Most tests put a server list in the login settings, open the picker, switch a
 * row on and confirm. Confirming narrows the stored list to the chosen entry, sets the
 * environment, runs the callback and marks the picker for destruction. Addresses must be built
 * after that, because the host URL contains the environment. One test boots the launcher's state
 * machine instead and follows the confirm into its next states.
 */
using Engine.Native;
using Engine.Runtime;
using Engine.Ui;
using Framework.Sdk;
using Launch;
using Launch.Fsm;
using Launch.View;

namespace Core.Tests.Launch;

/// <summary>The debug server picker: its rows, the choice, its confirm, and the addresses the choice leads to.</summary>
public sealed class ServerPickerTests : IDisposable
{
    /// <summary>
    /// Holds the title, the confirm label and the tip shown while servers are fetched; tests that
    /// load no table expect the layout's own texts.
    /// </summary>
    private const string PickerTable = """
        [
          { "Key": "STRID_ServerList", "English": "Pick a server" },
          { "Key": "STRID_Arena_Confirm", "English": "OK" },
          { "Key": "STRID_GetServerList", "English": "Fetching servers" }
        ]
        """;

    /// <summary>
    /// Not readonly because one test swaps in a scope with other options; Dispose then releases
    /// whichever is current.
    /// </summary>
    private LauncherScope _scope = new(table: null);
    /// <summary>
    /// Counts runs of the confirm callback, so a test can tell one call from none or several.
    /// </summary>
    private int _confirmed;

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Builds a new list per call, since confirming cuts the stored list down to one entry.
    /// </summary>
    private static List<ServerInfo> Three() => new()
    {
        new ServerInfo { Env = "dev", Tag = "Dev one", Address = "10.0.0.1:7001" },
        new ServerInfo { Env = "test", Tag = "Test two", Address = "10.0.0.2:7002" },
        new ServerInfo { Env = "", Tag = "Live three", Address = "10.0.0.3:7003" },
    };

    private UIServerSelectionDebug Open(List<ServerInfo>? list)
    {
        global::Launch.Launch.UiRoot = new GameObject("UiRoot");
        // The list must be in the settings before the picker opens, because the rows are built
        // from it.
        ServerSetting.LoginData.ServerList = list;
        return UIServerSelectionDebug.OpenServerSelection(() => _confirmed++);
    }

    private static Transform Rows(UIServerSelectionDebug picker) => picker.transform.Find("Panel/Scroll/Servers")!;

    private static Toggle Row(UIServerSelectionDebug picker, int i) => Rows(picker).GetChild(i).gameObject.GetComponent<Toggle>()!;

    /// <summary>
    /// Passing true includes inactive children, so a label is found even when its object is
    /// switched off.
    /// </summary>
    private static string[] Labels(UIServerSelectionDebug picker) =>
        Rows(picker).Children.Select(r => r.gameObject.GetComponentInChildren<Text>(true)!.text).ToArray();

    private static void Confirm(UIServerSelectionDebug picker) => LauncherScope.Click(picker, "Panel/Confirm");

    [Theory]
    [InlineData(true, "Pick a server", "OK")]
    [InlineData(false, "Servers (debug)", "Confirm")]
    public void Each_server_is_a_row_by_its_tag_and_confirming_untouched_takes_the_first(bool table, string title, string confirm)
    {
        // The table is loaded before opening so that its texts can replace the layout's "Servers
        // (debug)" and "Confirm".
        if (table) LangManagerWith(PickerTable);
        var picker = Open(Three());

        Assert.Equal(new[] { "Dev one", "Test two", "Live three" }, Labels(picker));
        Assert.Equal((title, confirm), (LauncherScope.Text(picker, "Panel/Header/Title"), LauncherScope.Text(picker, "Panel/Confirm/Label")));
        // No toggle is on at the start, yet confirming takes the first server: the default choice
        // is not shown as a switched-on row.
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Row(picker, i).isOn));

        Confirm(picker);
        Assert.Equal(1, _confirmed);
        // Destruction is deferred, so the picker is only pending here and can still be inspected.
        Assert.True(picker.gameObject.DestroyPending);
        var chosen = Assert.Single(ServerSetting.LoginData.ServerList!);
        Assert.Equal("Dev one", chosen.Tag);
        Assert.Equal("dev", ServerSetting.LoginData.ServerEnv);
    }

    [Fact]
    public void Switching_a_row_on_chooses_it_and_the_group_switches_the_others_off_without_their_listeners()
    {
        var picker = Open(Three());
        var heard = new List<(int Row, bool On)>();
        for (var i = 0; i < 3; i++)
        {
            // The listener needs its own copy; capturing i would make each one report 3, the value
            // after the loop.
            var row = i;
            Row(picker, i).onValueChanged.AddListener(on => heard.Add((row, on)));
        }

        Row(picker, 0).isOn = true;
        Row(picker, 2).isOn = true;
        Assert.Equal(new[] { false, false, true }, Enumerable.Range(0, 3).Select(i => Row(picker, i).isOn));
        // Row 0 was switched off by the group when row 2 came on, but there is no (0, false)
        // entry, so code must not rely on a listener call for that change.
        Assert.Equal(new[] { (0, true), (2, true) }, heard);

        Confirm(picker);
        // The third entry has no environment of its own: the build's "dist" is taken, and the package is asked there.
        Assert.Equal("Live three", Assert.Single(ServerSetting.LoginData.ServerList!).Tag);
        Assert.Equal("dist", ServerSetting.LoginData.ServerEnv);
        Assert.Equal(ServerSetting.LoginData.DownloadHost + $"/VelmarchHero/Environment/dist/Android/{Application.version}/DefaultPackage.version", MainAddress("DefaultPackage.version"));
    }

    [Theory]
    [InlineData("dev")]
    [InlineData("test")]
    public void The_package_addresses_follow_the_chosen_environment_and_the_fallback_is_the_same(string env)
    {
        var picker = Open(Three());
        Row(picker, env == "dev" ? 0 : 1).isOn = true;
        Confirm(picker);

        var expected = ServerSetting.LoginData.DownloadHost + $"/VelmarchHero/Environment/{env}/Android/{Application.version}/DefaultPackage_1.json";
        // Created after the confirm on purpose: an earlier instance would carry the host URL of
        // the previous environment.
        var remote = Remote();
        Assert.Equal(expected, remote.GetRemoteMainURL("DefaultPackage_1.json"));
        Assert.Equal(expected, remote.GetRemoteFallbackURL("DefaultPackage_1.json"));
    }

    /// <summary>
    /// One host URL serves as both main and fallback base, and it is read from the login settings
    /// at the moment of the call.
    /// </summary>
    private static StateInitPackage.RemoteServices Remote() =>
        new(ServerSetting.LoginData.HostServerUrl, ServerSetting.LoginData.HostServerUrl);

    private static string MainAddress(string file) => Remote().GetRemoteMainURL(file);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_entries_the_picker_has_no_rows_and_its_confirm_does_nothing(bool empty)
    {
        LangManagerWith(PickerTable);
        var picker = Open(empty ? new List<ServerInfo>() : null);

        Assert.Empty(Labels(picker));
        // Even with a table loaded the title keeps the layout's text, as the picker does not fill
        // in its texts when there are no servers.
        Assert.Equal("Servers (debug)", LauncherScope.Text(picker, "Panel/Header/Title"));
        Confirm(picker);
        // Stepping gives a deferred destruction or callback the chance to show up before the
        // checks that neither happened.
        _scope.Host.Step();
        Assert.Equal(0, _confirmed);
        Assert.False(picker.gameObject.DestroyPending);
        Assert.Equal("dist", ServerSetting.LoginData.ServerEnv);
    }

    [Theory]
    [InlineData(true, "Fetching servers")]
    [InlineData(false, "STRID_GetServerList")]
    public void A_list_already_in_the_login_settings_is_used_without_a_request_and_its_confirm_goes_on_to_the_game_start(bool table, string tip)
    {
        // The field's scope is released before its replacement starts, so two launcher scopes are
        // never alive together.
        _scope.Dispose();
        // With the table "[]" no key has a text, so the tip shows the key STRID_GetServerList
        // itself.
        _scope = new LauncherScope(table: table ? PickerTable : "[]", debug: true);
        // Nothing answers here: a request would fail and show its dialog.
        ServerSetting.LoginData.DownloadHost = "http://127.0.0.1:9";
        ServerSetting.LoginData.ServerList = Three();
        // The SDK start gets no answer, so the machine stays in its Launch state while the test
        // drives the server selection by hand.
        _scope.NativeHost.Script("doSDKInit", HostScript.Silent);
        var fsm = _scope.Boot().Fsm!;
        var changes = LauncherScope.RecordChanges(fsm);

        ((LaunchStateBase)fsm.States[LaunchState.ServerSelection]).Retry();
        _scope.Host.Step(30);

        Assert.Equal(tip, LauncherScope.Text(Assert.Single(LauncherScope.LoadingScreens()), LauncherScope.Tips));
        Assert.Empty(LauncherScope.Dialogs());
        // The first entry's environment is already in force while the picker is still open; the
        // choice below changes it from dev to test.
        Assert.Equal("dev", ServerSetting.LoginData.ServerEnv);
        var picker = Assert.Single(LauncherScope.Live<UIServerSelectionDebug>());
        Assert.Equal(3, Labels(picker).Length);

        Row(picker, 1).isOn = true;
        Confirm(picker);
        // The change starts from Launch because Retry was called on the server selection state
        // directly, without the machine entering it.
        Assert.Equal((LaunchState.Launch, LaunchState.StartGame), changes[0]);
        Assert.Equal((LaunchState.StartGame, LaunchState.InitPackage), changes[1]);
        Assert.Equal("test", ServerSetting.LoginData.ServerEnv);
    }

    private static void LangManagerWith(string table) => GameLogic.LangManager.Instance.Init(table);
}
