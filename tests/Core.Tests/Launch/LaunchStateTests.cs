/*
 * Boots the launcher on the headless engine of a LauncherScope and checks what the first boot
 * state leaves behind: the open dialog, the tip on the loading screen, the calls that reached the
 * native host and the state changes. Conditions such as the script for the host's answer, the
 * table or a broken layout are set before Boot, because Boot steps the frame in which the state's
 * body begins. Confirm in a retry dialog enters the same state again without a state change, so
 * the tests count dialogs, native calls or entries to tell one run from two. One test puts a small
 * failing state on a machine of its own to check the error handling that LaunchStateBase gives its
 * states.
 */
using Engine.Native;
using Engine.Runtime;
using GameLogic;
using Launch;
using Launch.View;

namespace Core.Tests.Launch;

/// <summary>The first boot state's roads: offline, without a language table, a failing platform start, success.</summary>
public sealed class LaunchStateTests
{
    /// <summary>
    /// The built-in English text, compared character for character. The scope's table has "No
    /// network here." for the same message, but the state reads the table only after the network
    /// check has passed, so an offline start still shows this one.
    /// </summary>
    private const string OfflineDefault = "This device is not connect to network. Please check your network settings and retry.";

    [Fact]
    public void Offline_each_retry_opens_a_new_english_dialog_over_the_one_loading_screen_until_the_device_is_online()
    {
        using var scope = new LauncherScope();
        Application.internetReachability = NetworkReachability.NotReachable;
        var fsm = scope.Boot().Fsm!;
        var changes = LauncherScope.RecordChanges(fsm);

        // Each pass checks the open dialog and then confirms it. The third click therefore leaves
        // a fourth dialog open, and that is the one confirmed below once the device is online.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Single also proves that the dialog of the previous pass is gone and that retries do
            // not stack dialogs.
            var dialog = Assert.Single(LauncherScope.Dialogs());
            Assert.Equal(OfflineDefault, LauncherScope.Text(dialog, LauncherScope.Content));
            Assert.Equal("", LauncherScope.Text(dialog, LauncherScope.Title));
            // These are the labels without a table; the scope's table would turn them into "OK"
            // and "Quit".
            Assert.Equal(("Confirm", "Cancel"), (LauncherScope.Text(dialog, LauncherScope.Confirm + "/Label"), LauncherScope.Text(dialog, LauncherScope.Cancel + "/Label")));
            Assert.False(LauncherScope.Shown(dialog, LauncherScope.ToggleRow));
            // Nothing past the network check ran: no table, no platform start.
            Assert.False(LangManager.Instance.HasData("STRID_InitSDK"));
            // An entry in this list would mean that the state went past the network check while
            // offline.
            Assert.Empty(scope.NativeHost.CallsOf("doSDKInit"));

            LauncherScope.Click(dialog, LauncherScope.Confirm);
            scope.Host.Step();
        }
        Assert.Single(LauncherScope.LoadingScreens());
        // A retry re-enters the state directly and is not reported as a change, so the recorder
        // has seen nothing after three of them.
        Assert.Empty(changes);
        Assert.Equal(LaunchState.Launch, fsm.CurrentStateId);

        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // The host must leave the call unanswered here, so that the boot stays at the platform
        // start and its tip can be read.
        scope.NativeHost.Script("doSDKInit", HostScript.Silent);
        LauncherScope.Click(Assert.Single(LauncherScope.Dialogs()), LauncherScope.Confirm);
        scope.Host.Step();

        Assert.Empty(LauncherScope.Dialogs());
        var loading = Assert.Single(LauncherScope.LoadingScreens());
        // The tip comes from the table, which this run was the first to read; without it the text
        // would be "Init sdk".
        Assert.Equal("Starting platform services", LauncherScope.Text(loading, LauncherScope.Tips));
        Assert.False(LauncherScope.Shown(loading, LauncherScope.Bar));
        Assert.False(LauncherScope.Shown(loading, LauncherScope.Percent));
        // Loading the table replaced the offline text as well, too late for the dialogs above.
        Assert.Equal("No network here.", LoadText.Instance.STRID_Net_UnReachable);
        Assert.Single(scope.NativeHost.CallsOf("doSDKInit"));
    }

    [Fact]
    public void Without_a_language_table_one_warning_names_its_full_path_and_the_start_goes_on_in_english()
    {
        using var scope = new LauncherScope(table: null);
        scope.NativeHost.Script("doSDKInit", HostScript.Silent);
        scope.Boot();
        // The extra frames give a repeated warning or a second platform start the chance to show
        // up in the Single checks below.
        scope.Host.Step(2);

        var warning = Assert.Single(scope.Log.OfType(LogType.Warning));
        Assert.StartsWith("Localization file not found: " + Application.streamingAssetsPath + "/Localization/language_tblanguage.json", warning.Text);
        Assert.Equal("Init sdk", LauncherScope.Text(Assert.Single(LauncherScope.LoadingScreens()), LauncherScope.Tips));
        Assert.Single(scope.NativeHost.CallsOf("doSDKInit"));
    }

    [Fact]
    public void A_failed_platform_start_asks_to_retry_and_the_retry_runs_the_whole_entry_again_up_to_the_game_start()
    {
        using var scope = new LauncherScope();
        // Only the first call fails. The second gets the host's normal answer, which lets the
        // retry succeed.
        scope.NativeHost.Script("doSDKInit", new HostScript(HostAnswer.Failure, Times: 1));
        var fsm = scope.Boot().Fsm!;
        var changes = LauncherScope.RecordChanges(fsm);

        // The host's answer arrives partly off the frame loop, so the dialog has to be awaited and
        // not expected after a fixed number of frames.
        var dialog = scope.WaitDialog("the start failure dialog");
        Assert.Equal("The start failed. Again?", LauncherScope.Text(dialog, LauncherScope.Content));
        Assert.Equal("", LauncherScope.Text(dialog, LauncherScope.Title));
        // The table is loaded by now, so the buttons carry its texts.
        Assert.Equal(("OK", "Quit"), (LauncherScope.Text(dialog, LauncherScope.Confirm + "/Label"), LauncherScope.Text(dialog, LauncherScope.Cancel + "/Label")));
        Assert.Equal(LaunchState.Launch, fsm.CurrentStateId);

        // The retry checks the network and reads the table again: a table changed meanwhile shows.
        scope.WriteTable(LauncherScope.Table.Replace("Starting platform services", "Starting again"));
        LauncherScope.Click(dialog, LauncherScope.Confirm);
        // No frame runs between the click and this check: the retry reads the table and sets the
        // tip within the click itself.
        Assert.Equal("Starting again", LauncherScope.Text(LauncherScope.LoadingScreens()[0], LauncherScope.Tips));
        scope.Until(() => changes.Count > 0, "the change to the game start");

        Assert.Equal(2, scope.NativeHost.CallsOf("doSDKInit").Count);
        // Both changes are in the list although the wait asked for one, because entering StartGame
        // moves on to InitPackage within the same call.
        Assert.Equal((LaunchState.Launch, LaunchState.StartGame), changes[0]);
        Assert.Equal((LaunchState.StartGame, LaunchState.InitPackage), changes[1]);
        // Later states can have opened dialogs of their own by now, so the check looks for this
        // one text and not for an empty list.
        Assert.DoesNotContain(LauncherScope.Dialogs(), d => LauncherScope.Text(d, LauncherScope.Content) == "The start failed. Again?");
    }

    [Theory]
    [InlineData(false, LaunchState.StartGame)]
    [InlineData(true, LaunchState.ServerSelection)]
    public void A_started_platform_leads_to_the_server_picker_in_debug_mode_and_to_the_game_start_otherwise(bool debug, LaunchState next)
    {
        // With debug set, the scope writes the debug file before the launcher exists, which is
        // when the switch has to be in place.
        using var scope = new LauncherScope(debug: debug);
        var fsm = scope.Boot().Fsm!;
        var changes = LauncherScope.RecordChanges(fsm);
        scope.Until(() => changes.Count > 0, "the first change");
        // Just the first change counts here; where the boot goes afterwards depends on the states
        // that follow.
        Assert.Equal((LaunchState.Launch, next), changes[0]);
        Assert.DoesNotContain(LauncherScope.Dialogs(), d => LauncherScope.Text(d, LauncherScope.Content).Contains("start failed"));
    }

    [Fact]
    public void A_failure_that_escapes_the_body_opens_the_retry_dialog_whose_retry_runs_the_state_again()
    {
        using var scope = new LauncherScope();
        scope.NativeHost.Script("doSDKInit", HostScript.Silent);
        // Has to come before Boot, which loads the loading screen from the registered layout.
        LauncherScope.RegisterLayoutWithout("Prefab/UILoading", "Launch.View.UILoad", "m_TxtTips");
        var fsm = scope.Boot().Fsm!;

        var dialog = Assert.Single(LauncherScope.Dialogs());
        var text = LauncherScope.Text(dialog, LauncherScope.Content);
        // The message must name both the layout and the missing field, so that the broken asset
        // can be found from the dialog alone.
        Assert.Contains("Prefab/UILoading", text);
        Assert.Contains("m_TxtTips", text);
        Assert.True(scope.Log.Contains("m_TxtTips", LogType.Error));
        // The half-bound loading screen must not stay in the scene, or the retry would end up with
        // two.
        Assert.Empty(LauncherScope.LoadingScreens());
        Assert.Empty(scope.NativeHost.CallsOf("doSDKInit"));

        // The broken layout stays registered until it is replaced, so without this line the retry
        // would fail in the same way.
        LauncherScope.RestoreLayout("Prefab/UILoading");
        LauncherScope.Click(dialog, LauncherScope.Confirm);
        scope.Host.Step();

        Assert.Empty(LauncherScope.Dialogs());
        Assert.Single(LauncherScope.LoadingScreens());
        Assert.Single(scope.NativeHost.CallsOf("doSDKInit"));
        Assert.Equal(LaunchState.Launch, fsm.CurrentStateId);
    }

    /// <summary>A boot state whose body fails after its first wait, as a network step can.</summary>
    private sealed class FailingState(Engine.Kit.FSM<LaunchState> fsm, global::Launch.Launch target, Func<Exception> failure) : global::Launch.Fsm.LaunchStateBase(fsm, target)
    {
        /// <summary>
        /// Counted outside the body, so it rises as soon as the state is entered, before the
        /// failure a frame later.
        /// </summary>
        public int Entries { get; private set; }

        protected override void OnEnter()
        {
            Entries++;
            RunBody(async () =>
            {
                // After this wait an exception can no longer reach the caller of OnEnter. It has
                // to be caught where the body's task is observed, which is the path under test.
                await Engine.Tasks.GameTask.NextFrame();
                throw failure();
            });
        }
    }

    /// <summary>
    /// An ordinary exception is shown as its type name and message, a FrameworkException as its
    /// message alone. The cancellation case makes sure that a timeout is treated as a failure and
    /// not silently dropped.
    /// </summary>
    [Theory]
    [InlineData("InvalidOperationException: the table broke")]
    [InlineData("TaskCanceledException: the request timed out")]
    [InlineData("the package is not there")]
    public void A_failure_escaping_any_states_body_is_logged_and_offers_retry_or_quit(string shown)
    {
        using var scope = new LauncherScope();
        var launcher = scope.CreateScene();
        var fsm = new Engine.Kit.FSM<LaunchState>();
        // The part before ": " picks the exception. The third text has no such separator, so the
        // whole of it reaches the default arm and becomes the message.
        Func<Exception> failure = shown.Split(": ")[0] switch
        {
            "InvalidOperationException" => () => new InvalidOperationException("the table broke"),
            "TaskCanceledException" => () => new TaskCanceledException("the request timed out"),
            _ => () => new global::Framework.FrameworkException(shown),
        };
        var state = new FailingState(fsm, launcher, failure);
        fsm.AddState(LaunchState.DownloadResource, state);
        fsm.StartState(LaunchState.DownloadResource);

        var dialog = scope.WaitDialog("the retry dialog");
        Assert.Equal(shown, LauncherScope.Text(dialog, LauncherScope.Content));
        Assert.Equal("", LauncherScope.Text(dialog, LauncherScope.Title));
        Assert.True(LauncherScope.Shown(dialog, LauncherScope.Confirm) && LauncherScope.Shown(dialog, LauncherScope.Cancel));
        // The log names the state's type and holds the last part of the text, for example "the
        // table broke" from "InvalidOperationException: the table broke".
        Assert.Contains(scope.Log.OfType(LogType.Error), e => e.Text.StartsWith("Boot step FailingState failed:") && e.Text.Contains(shown.Split(": ")[^1]));

        LauncherScope.Click(dialog, LauncherScope.Confirm);
        // The second entry happens within the click; its failure needs another frame, hence the
        // wait for a second dialog below.
        Assert.Equal(2, state.Entries);
        Assert.Equal(LaunchState.DownloadResource, fsm.CurrentStateId);
        scope.WaitDialog("the second retry dialog");
        LauncherScope.Click(LauncherScope.Dialogs()[^1], LauncherScope.Cancel);
        Assert.True(Application.QuitRequested);
    }

    /// <summary>
    /// Closing the dialog must count as a refusal, like Cancel: the boot cannot go on without an
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(LauncherScope.Cancel)]
    [InlineData(LauncherScope.Close)]
    public void Cancel_or_close_in_a_retry_dialog_quits(string button)
    {
        using var scope = new LauncherScope();
        Application.internetReachability = NetworkReachability.NotReachable;
        scope.Boot();
        var quits = 0;
        Application.Quitting += () => quits++;

        LauncherScope.Click(Assert.Single(LauncherScope.Dialogs()), button);
        scope.Host.Step();

        Assert.True(Application.QuitRequested);
        // The flag alone would not show a quit raised twice, so the event is counted too.
        Assert.Equal(1, quits);
        Assert.Empty(LauncherScope.Dialogs());
    }
}
