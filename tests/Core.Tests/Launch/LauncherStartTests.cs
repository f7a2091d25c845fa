/*
 * Follows the launcher from the creation of its scene to a running boot machine. CreateScene wakes
 * the component, which installs the log writer, the architecture and the UI root; the next frame,
 * stepped by Boot, builds the state machine and enters its first state. The later tests use that
 * machine, or ones built by hand from real states, to pin down the rules for changes: ignored
 * before a start, ignored for the current or an unknown id, and nested when a state moves on while
 * it is being entered. The last test covers the progress record handed to game data loading.
 */
using Engine.Kit;
using Engine.Native;
using Engine.Runtime;
using Framework;
using Framework.Sdk;
using Launch;
using Launch.Fsm;
using Launch.View;

namespace Core.Tests.Launch;

/// <summary>The launcher component's creation and start, and its boot machine driven through the real states.</summary>
public sealed class LauncherStartTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Creation_installs_the_writer_the_debug_switch_chooses_then_the_architecture_and_logs_it(bool debug)
    {
        using var scope = new LauncherScope(debug: debug);
        var logFolder = Path.Combine(Application.persistentDataPath, "Logs");

        // With no writer installed yet the message is dropped and not kept for later, as the last
        // log checks of this test confirm.
        FrameworkLog.Info("said before the launcher exists");
        Assert.Null(FrameworkLog.LogHelper);
        Assert.Empty(scope.Log.Entries);

        var launcher = scope.CreateScene();

        Assert.IsType(debug ? typeof(FileLogHelper) : typeof(DefaultLogHelper), FrameworkLog.LogHelper);
        // The static root is set during creation, so views can be attached before the machine
        // starts.
        Assert.Same(launcher.transform.Find("UIRoot")!.gameObject, global::Launch.Launch.UiRoot);
        Assert.IsType<SdkSystem>(ISdkSystem.SdkSystem);
        Assert.NotNull(GameObject.Find("SDKMain"));
        // The first plain log entry must be the architecture's, which shows that the writer was
        // installed before it; otherwise the message would have been lost.
        var first = scope.Log.Entries.First(e => e.Type == LogType.Log);
        Assert.Equal("初始化LaunchArch:Launch.LaunchArch", first.Text);
        // The machine waits for the component's start.
        Assert.Null(launcher.Fsm);

        FrameworkLog.Info("said after creation");
        Assert.True(scope.Log.Contains("said after creation"));
        Assert.False(scope.Log.Contains("said before the launcher exists"));
        // Only the debug writer keeps a log file.
        Assert.Equal(debug, Directory.Exists(logFolder) && Directory.EnumerateFiles(logFolder).Any(f => File.ReadAllText(f).Contains("said after creation")));
    }

    [Fact]
    public void Start_registers_the_nine_states_in_order_and_enters_the_launch_state_once()
    {
        using var scope = new LauncherScope();
        // Without an answer from the host the boot stays in the launch state, so the checks below
        // do not race a change to the next one.
        scope.NativeHost.Script("doSDKInit", HostScript.Silent);
        var launcher = scope.Boot();
        var fsm = launcher.Fsm!;

        // Registration follows the order of the enum values, so a new state needs its place in
        // both the enum and the type list below.
        Assert.Equal(Enum.GetValues<LaunchState>(), fsm.States.Keys);
        Assert.Equal(
            new[] { typeof(StateLaunch), typeof(StateServerSelection), typeof(StateStartGame), typeof(StateInitPackage), typeof(StatePackageVersionCheck), typeof(StateUpdateManifest), typeof(StateDownloadResource), typeof(StateLoadAssembly), typeof(StateClear) },
            fsm.States.Values.Select(s => s.GetType()));
        Assert.Equal(LaunchState.Launch, fsm.CurrentStateId);
        // A start has no state before it, and the machine then reports the started state as the
        // previous one too.
        Assert.Equal(LaunchState.Launch, fsm.PreviousStateId);
        Assert.Same(fsm.States[LaunchState.Launch], fsm.CurrentState);

        // The launch state's body ran once, up to its wait for the platform start.
        scope.Host.Step(5);
        // Five more frames must not run the entry again.
        Assert.Single(scope.NativeHost.CallsOf("doSDKInit"));
        Assert.Single(LauncherScope.LoadingScreens());
        Assert.Equal(LaunchState.Launch, fsm.CurrentStateId);
    }

    [Fact]
    public void A_change_to_the_current_or_an_unknown_state_does_nothing_and_the_start_of_the_game_nests_the_package_state()
    {
        using var scope = new LauncherScope();
        scope.NativeHost.Script("doSDKInit", HostScript.Silent);
        var fsm = scope.Boot().Fsm!;
        var changes = LauncherScope.RecordChanges(fsm);

        fsm.ChangeState(LaunchState.Launch);
        // 42 is not among the registered ids; the machine ignores it without throwing.
        fsm.ChangeState((LaunchState)42);
        scope.Host.Step(3);
        Assert.Empty(changes);
        // A change to the current state must not re-enter it, or the platform would be started a
        // second time.
        Assert.Single(scope.NativeHost.CallsOf("doSDKInit"));
        Assert.Equal(LaunchState.Launch, fsm.CurrentStateId);

        // Tells the callback whether the outer ChangeState has come back. Had the package state
        // been entered only afterwards, the callback would store null and the check below would
        // fail.
        var returned = false;
        LaunchState? currentWhenPackageEntered = null;
        fsm.OnStateChanged((from, to) =>
        {
            if (to == LaunchState.InitPackage) currentWhenPackageEntered = returned ? null : fsm.CurrentStateId;
        });
        fsm.ChangeState(LaunchState.StartGame);
        returned = true;

        // The machine already names the new state as current when it notifies its listeners.
        Assert.Equal(LaunchState.InitPackage, currentWhenPackageEntered);
        Assert.Equal(new[] { (LaunchState.Launch, LaunchState.StartGame), (LaunchState.StartGame, LaunchState.InitPackage) }, changes);
        // After the nested change the previous state is the one in between, not the one the test
        // started from.
        Assert.Equal(LaunchState.StartGame, fsm.PreviousStateId);
    }

    [Fact]
    public void Before_any_start_a_change_does_nothing_and_the_manifest_state_goes_straight_on_to_the_download()
    {
        using var scope = new LauncherScope();
        var launcher = scope.CreateScene();
        var fsm = new FSM<LaunchState>();
        fsm.AddState(LaunchState.UpdateManifest, new StateUpdateManifest(fsm, launcher));
        // A StateClear sits under the download id, so arriving there starts no real download.
        fsm.AddState(LaunchState.DownloadResource, new StateClear(fsm, launcher));
        fsm.AddState(LaunchState.Clear, new StateClear(fsm, launcher));
        var changes = LauncherScope.RecordChanges(fsm);

        // Only StartState gets a machine going; until then a change neither enters a state nor
        // notifies anyone.
        fsm.ChangeState(LaunchState.UpdateManifest);
        Assert.Null(fsm.CurrentState);
        Assert.Empty(changes);

        fsm.StartState(LaunchState.Clear);
        fsm.ChangeState(LaunchState.UpdateManifest);
        // One call yields two changes, since the manifest state moves on during its own entry.
        Assert.Equal(new[] { (LaunchState.Clear, LaunchState.UpdateManifest), (LaunchState.UpdateManifest, LaunchState.DownloadResource) }, changes);
        Assert.Equal(LaunchState.DownloadResource, fsm.CurrentStateId);
    }

    [Fact]
    public void The_wrapper_machine_builds_custom_states_only_on_free_ids_and_starts_them()
    {
        using var scope = new LauncherScope();
        var launcher = scope.CreateScene();
        var wrapper = new LaunchFsm();
        wrapper.AddState(LaunchState.Clear, new StateClear(new FSM<LaunchState>(), launcher));

        // The id is taken by a state that is not a custom one, so the wrapper returns null and
        // does not replace it.
        Assert.Null(wrapper.GetState(LaunchState.Clear));
        // On a free id the first request creates and registers a custom state; the next returns
        // the same object, so handlers added to it are kept.
        var custom = wrapper.GetState(LaunchState.StartGame);
        Assert.NotNull(custom);
        Assert.Same(custom, wrapper.GetState(LaunchState.StartGame));

        var entered = 0;
        var seen = new List<(LaunchState, LaunchState)>();
        custom!.OnEnter(() => entered++);
        wrapper.OnStateChanged((a, b) => seen.Add((a, b)));
        // Swaps the pair so that the two listeners can be told apart: one change has to give both
        // orders, the first listener's entry in front.
        wrapper.OnStateChanged((a, b) => seen.Add((b, a)));
        wrapper.StartState(LaunchState.StartGame);
        Assert.Equal(1, entered);
        Assert.Equal(LaunchState.StartGame, wrapper.GetCurState());

        wrapper.ChangeState(LaunchState.Clear);
        Assert.Equal(new[] { (LaunchState.StartGame, LaunchState.Clear), (LaunchState.Clear, LaunchState.StartGame) }, seen);

        // A failing start is reported, not thrown at the caller.
        wrapper.GetState(LaunchState.Launch)!.OnEnter(() => throw new InvalidOperationException("entry broke"));
        // Unlike StartState above, this is called on a machine that already runs, with Clear as
        // its current state.
        wrapper.ReStartState(LaunchState.Launch);
        Assert.True(scope.Log.Contains("entry broke", LogType.Exception));
    }

    [Fact]
    public void Game_data_progress_hands_the_callback_a_copy_and_leaves_progress_alone()
    {
        var received = new List<global::Launch.Launch.LoadGameDataProgress>();
        // The callee may change what it was given; the caller's record stays as it was.
        var progress = new global::Launch.Launch.LoadGameDataProgress(p =>
        {
            // The list stores its copy before the next line renames p, which is why the stored
            // record still reads "tables" below.
            received.Add(p);
            p.StateName = "changed by the callee";
        }) { Progress = 0.25f };
        // Counts start at zero and the name as an empty string, not null.
        Assert.Equal(("", 0, 0), (progress.StateName, progress.CurrentDownloadCount, progress.TotalDownloadCount));

        progress.UpdateData("tables", 1, 2);

        var copy = Assert.Single(received);
        // Progress is not an argument of UpdateData; the 0.25 set at creation has to travel with
        // the copy.
        Assert.Equal(("tables", 1, 2, 0.25f), (copy.StateName, copy.CurrentDownloadCount, copy.TotalDownloadCount, copy.Progress));
        Assert.Equal(("tables", 1, 2, 0.25f), (progress.StateName, progress.CurrentDownloadCount, progress.TotalDownloadCount, progress.Progress));

        // Without a callback the update still has to fill the record and must not throw.
        var silent = new global::Launch.Launch.LoadGameDataProgress(null);
        silent.UpdateData("maps", 3, 4);
        Assert.Equal(("maps", 3, 4), (silent.StateName, silent.CurrentDownloadCount, silent.TotalDownloadCount));
    }
}
