using Engine.Native;
using Engine.Runtime;
using Launch;
using Tests.Shared;

namespace EndToEnd;

/// <summary>
/// Each failure of the boot road, made for real (network reachability, the host activity's script, a
/// content host that answers with faults, a damaged built-in package): its dialog shows its text, confirm
/// retries the step that failed and the boot reaches the game once the fault is gone, cancel quits.
/// </summary>
public sealed class BootFailureTests : IDisposable
{
    private readonly BootFixture _fx = new();
    private readonly ContentHost _content;
    private bool _debug;

    public BootFailureTests()
    {
        _content = new ContentHost(_fx.Root);
        JavaNative.NativeHost.ClearScripts();
        JavaNative.NativeHost.ClearCalls();
    }

    public void Dispose()
    {
        _fx.Dispose();
        _content.Dispose();
    }

    /// <summary>How to make the fault, the dialog's text, how to mend it, what the retry did, and the error line it logged (if any).</summary>
    private sealed record Road(Action Arrange, Func<string, bool> Text, Action Mend, Action Retried, string? Logged = null);

    private const string BuiltinDamaged = "Could not get the resource version (preparing the resources failed: the game's built-in resources are damaged). Retry?";

    private string Version => "DefaultPackage.version";
    private string Manifest => $"DefaultPackage_{_content.Version}.json";
    private string BuiltinFolder => Path.Combine(Application.streamingAssetsPath, "Packages", "DefaultPackage");

    private Road RoadOf(string name) => name switch
    {
        "offline at start" => new(
            () => Application.internetReachability = NetworkReachability.NotReachable,
            t => t == "This device is not connect to network. Please check your network settings and retry.",
            () => Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork,
            () => Assert.Single(JavaNative.NativeHost.CallsOf("doSDKInit"))),
        "platform start" => new(
            () => JavaNative.NativeHost.Script("doSDKInit", HostAnswer.Failure),
            t => t == "Launch game failed, retry?",
            JavaNative.NativeHost.ClearScripts,
            () => Assert.Equal(2, JavaNative.NativeHost.CallsOf("doSDKInit").Count)),
        "server list" => ServerListRoad(p => _content.Fail(p), "ProtocolError"),
        "server list without end" => ServerListRoad(_content.Endless, "DataProcessingError"),
        "server list held" => ServerListRoad(_content.Hold, "ConnectionError"),
        "package initialisation" => new(
            () =>
            {
                // A built-in package whose version file names a manifest that is not there.
                UseOwnReadOnlyFolder();
                Directory.CreateDirectory(BuiltinFolder);
                File.WriteAllText(Path.Combine(BuiltinFolder, Version), "0.0.9");
            },
            t => t == BuiltinDamaged,
            () => Directory.Delete(BuiltinFolder, true),
            () => Assert.Equal(1, _content.Count(Version))),
        "version request" => new(
            () => _content.Fail(Version),
            // The player's sentence: no address, no time suffix; the log keeps the full text.
            t => t == $"Could not get the resource version (the version check at {new Uri(_content.Url).Authority} failed: server error (HTTP 500)). Retry?",
            _content.Mend,
            () =>
            {
                Assert.Equal(2, _content.Count(Version));
                Assert.Equal(1, _content.Count(Manifest + ".sig"));
            },
            "version request failed"),
        "offline at version check" => new(
            () => GoOfflineOnEntering(LaunchState.VersionCheck),
            t => t == "This device is not connect to network. Please check your network settings and retry.",
            // The retry asks the server without testing the network again: it stays offline here.
            () => { },
            () =>
            {
                Assert.Equal(1, _content.Count(Version));
                Assert.True(_fx.Log.Contains("The device is not connected to the network", LogType.Warning));
            }),
        "manifest update" => new(
            () => _content.Fail(Manifest),
            t => t == "Update resource manifest failed, retry?",
            _content.Mend,
            () =>
            {
                // Only the manifest step ran again, with the version already received.
                Assert.Equal(1, _content.Count(Version));
                Assert.Equal(2, _content.Requests.Count(p => p.EndsWith(Manifest, StringComparison.Ordinal)));
            },
            "manifest update to"),
        "download" => new(
            () => _content.Fail(".bundle"),
            t => t == "Download resource failed, retry?",
            _content.Mend,
            // A new downloader, so a new size question for what is still missing.
            () => Assert.Equal(2, _fx.SizeQuestions()),
            "下载更新文件失败！"),
        "download redirected to a file" => new(
            () => _content.Redirect(".bundle", "file:///etc/passwd"),
            t => t == "Download resource failed, retry?",
            _content.Mend,
            () => Assert.Equal(2, _fx.SizeQuestions()),
            "the redirect to file:///etc/passwd was not followed"),
        _ => throw new ArgumentException(name),
    };

    /// <summary>The debug server list (asked from the content host) fails as the fault makes it, and its dialog names the result.</summary>
    private Road ServerListRoad(Action<string> fault, string result) => new(
        () =>
        {
            _debug = true;
            fault("/public/serverlist/");
        },
        t => t == "DownloadServerList: " + result,
        _content.Mend,
        () => Assert.Equal(2, _content.Count("/public/serverlist/serverlist.json")));

    public static TheoryData<string> Roads => new()
    {
        "offline at start", "platform start", "server list", "server list without end", "server list held", "package initialisation", "version request",
        "offline at version check", "manifest update", "download", "download redirected to a file",
    };

    private void Start() => _fx.Start(_debug, _content.Url, _content.KeyFile);

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_failure_dialog_shows_its_text_and_its_confirm_retries_until_the_game_runs(string name)
    {
        var road = RoadOf(name);
        road.Arrange();
        Start();

        var dialog = _fx.DriveToDialog(road.Text, $"the {name} dialog");
        var state = _fx.State();
        Assert.Equal("", dialog.transform.Find("RectView/Header/Title")!.gameObject.GetComponent<Engine.Ui.Text>()!.text);
        // The boot waits on the dialog: it neither goes on nor opens another one.
        _fx.Host.Step(90);
        Assert.Equal(state, _fx.State());
        Assert.Single(_fx.Dialogs());
        Assert.Empty(_fx.Pickers());
        Assert.False(_fx.GameLaunched());
        if (road.Logged is { } logged) Assert.Contains(_fx.Log.OfType(LogType.Error), e => e.Text.Contains(logged, StringComparison.Ordinal));

        road.Mend();
        BootFixture.Click(dialog, "Confirm");
        _fx.DriveToGame();
        road.Retried();
        Assert.Equal(LaunchState.Clear, _fx.State());
        Assert.False(Application.QuitRequested);
    }

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_failure_dialog_cancel_quits(string name)
    {
        var road = RoadOf(name);
        road.Arrange();
        Start();

        var dialog = _fx.DriveToDialog(road.Text, $"the {name} dialog");
        var state = _fx.State();
        BootFixture.Click(dialog, "Cancel");
        Assert.True(Application.QuitRequested);
        _fx.Host.Step(90);
        Assert.Empty(_fx.Dialogs());
        Assert.Equal(state, _fx.State());
    }

    [Fact]
    public void A_failed_package_initialisation_is_offered_again_until_it_succeeds_and_only_then_is_the_version_asked()
    {
        UseOwnReadOnlyFolder();
        Directory.CreateDirectory(BuiltinFolder);
        File.WriteAllText(Path.Combine(BuiltinFolder, Version), "0.0.9");
        Start();

        var first = _fx.DriveToDialog(t => t == BuiltinDamaged, "the package initialisation dialog");
        Assert.Contains(_fx.Log.OfType(LogType.Error), e => e.Text.StartsWith("资源包初始化失败：", StringComparison.Ordinal));
        Assert.Contains(_fx.Log.OfType(LogType.Error), e => e.Text.Contains("the built-in version file names 0.0.9", StringComparison.Ordinal));
        // Still failing: each retry opens a new dialog, and the version is never asked without a package.
        BootFixture.Click(first, "Confirm");
        _fx.Host.Step();
        var second = _fx.DriveToDialog(t => t == BuiltinDamaged, "the second package initialisation dialog");
        Assert.NotSame(first, second);
        Assert.Equal(LaunchState.InitPackage, _fx.State());
        Assert.Null(_fx.Launcher()!.DefaultPack);
        Assert.Equal(0, _content.Count(Version));

        Directory.Delete(BuiltinFolder, true);
        BootFixture.Click(second, "Confirm");
        _fx.DriveToGame();
        Assert.NotNull(_fx.Launcher()!.DefaultPack);
        Assert.True(_fx.Log.Contains("资源包初始化成功！", LogType.Log));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "You are not on Wi-Fi. The update package is {0}MB and will use mobile data. Start the update?")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "There are new game contents to update. The size of the update package is {0}MB. Canceling the update will leave you unable to enter the game. Start the update?")]
    public void The_size_question_names_the_size_and_on_mobile_data_says_so(NetworkReachability network, string question)
    {
        Application.internetReachability = network;
        Start();
        // Drive looks for the awaited dialog before it agrees to a size question, so the question stays open here.
        var dialog = _fx.DriveToDialog(t => t.Contains("MB", StringComparison.Ordinal), "the size question");
        var size = Launch.Fsm.StateDownloadResource.SizeInMb(_content.Built.Manifest.Files.Sum(f => f.Size));
        Assert.Equal(string.Format(question, size), BootFixture.DialogText(dialog));
        BootFixture.Click(dialog, "Confirm");
        _fx.DriveToGame();
    }

    [Fact]
    public void Declining_the_size_question_quits_and_nothing_is_downloaded()
    {
        Start();
        var question = _fx.DriveToDialog(t => t.Contains(BootSteps.SizeQuestionText, StringComparison.Ordinal), "the size question");
        BootFixture.Click(question, "Cancel");
        Assert.True(Application.QuitRequested);
        _fx.Host.Step(60);
        Assert.Equal(0, _content.Count(".bundle"));
        Assert.Equal(LaunchState.DownloadResource, _fx.State());
    }

    /// <summary>A copy of the player's read-only data folder that the test may change.</summary>
    private void UseOwnReadOnlyFolder()
    {
        var own = Path.Combine(_fx.Root, "readonly");
        Player.PlayerBoot.CopyFolder(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), own);
        Application.streamingAssetsPath = own;
    }

    /// <summary>The device loses the network just as the boot enters the state (once the boot machine is built).</summary>
    private void GoOfflineOnEntering(LaunchState state)
    {
        EngineLoop.Instance.ScheduleRepeating(PlayerLoopTiming.Update, () =>
        {
            if (_fx.Launcher()?.Fsm is not { } fsm) return true;
            fsm.OnStateChanged((_, entered) =>
            {
                if (entered == state) Application.internetReachability = NetworkReachability.NotReachable;
            });
            return false;
        });
    }
}
