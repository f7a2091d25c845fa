/*
 * Exercises the engine hub, through which plain code gets frame, pause and destroy callbacks and
 * runs routines. The first listener call or routine start makes a persistent hub object; Shutdown
 * destroys it and a later call makes a new one. Update, fixed and late adds are deferred and take
 * effect from the next frame, while destroy and pause listeners change at once, though a pass
 * already running does not see it. Tests register callbacks that write to a shared list, step
 * frames through the host and compare the list with the expected order.
 */
using System.Collections;
using Core.Tests.Framework;
using Engine.Runtime;
using Framework;
using EngineHub = Framework.FrameworkUtility.Engine;

namespace Core.Tests.Hub;

public sealed class FrameLoopHubTests : IDisposable
{
    private readonly FrameworkScope _scope = new();
    private readonly EngineLog.LogCapture _log = EngineLog.Capture();
    private readonly List<string> _calls = new();

    private HeadlessHost Host => _scope.Host;

    public FrameLoopHubTests()
    {
        // One fixed step per frame.
        Host.FrameSeconds = 0.02;
        Time.fixedDeltaTime = 0.02f;
    }

    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Each call makes a new closure, so two marks with the same name are not equal delegates. A
    /// test that wants to remove a callback must keep the one it added.
    /// </summary>
    private Action Mark(string name) => () => _calls.Add(name);

    /// <summary>
    /// The bare o drops destroyed objects, which convert to false although the reference is not
    /// null.
    /// </summary>
    private static IEnumerable<GameObject> HubObjects() =>
        Scene.RootObjects.Where(o => o && o.name == "[Engine.Utility]");

    /// <summary>
    /// The removals are listed too: even a removal that matches nothing makes the hub, unlike the
    /// stops in the next test.
    /// </summary>
    public static TheoryData<string> FirstUses => new() { "AddUpdate", "AddFixed", "AddLate", "AddDestroy", "RemoveDestroy", "AddPause", "RemoveUpdate", "StartRoutine" };

    private static void Use(string kind)
    {
        switch (kind)
        {
            case "AddUpdate": EngineHub.AddUpdateListener(() => { }); break;
            case "AddFixed": EngineHub.AddFixedUpdateListener(() => { }); break;
            case "AddLate": EngineHub.AddLateUpdateListener(() => { }); break;
            case "AddDestroy": EngineHub.AddDestroyListener(() => { }); break;
            case "RemoveDestroy": EngineHub.RemoveDestroyListener(() => { }); break;
            case "AddPause": EngineHub.AddApplicationPauseListener(_ => { }); break;
            case "RemoveUpdate": EngineHub.RemoveUpdateListener(() => { }); break;
            case "StartRoutine": EngineHub.StartRoutine(Frames(3, new List<string>())); break;
        }
    }

    /// <summary>
    /// The second use must find the same object, and loading a scene must not destroy it.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstUses))]
    public void The_first_use_makes_one_persistent_hub_object_that_later_calls_reuse(string kind)
    {
        Use(kind);
        var hub = Assert.Single(HubObjects());
        Assert.True(hub.activeSelf);
        Assert.Single(hub.Components, c => c.GetType().Name == "MainBehaviour");

        Use(kind);
        EngineHub.AddDestroyListener(() => { });
        Scene.Load();

        Assert.Same(hub, Assert.Single(HubObjects()));
        Assert.Same(hub, EngineHub.Entity);
    }

    /// <summary>
    /// Null and empty input, and stops while no hub exists, must return without creating one. A hub
    /// made here would be an object that nobody asked for.
    /// </summary>
    [Fact]
    public void Stops_and_starts_without_anything_to_run_make_no_hub()
    {
        EngineHub.StopRoutine("Anything");
        EngineHub.StopRoutine((string?)null);
        EngineHub.StopRoutine(Frames(1, _calls));
        EngineHub.StopRoutine((Coroutine?)null);
        EngineHub.StopAllRoutines();
        Assert.Null(EngineHub.StartRoutine((string?)null));
        Assert.Null(EngineHub.StartRoutine(""));
        Assert.Null(EngineHub.StartRoutine("", 5));
        Assert.Null(EngineHub.StartRoutine((IEnumerator?)null));

        Assert.Null(EngineHub.Entity);
        Assert.Empty(HubObjects());
    }

    /// <summary>
    /// Registration is mixed across the kinds on purpose: the phase decides first, and the order of
    /// adding counts only within a kind. The second frame shows that listeners stay registered and
    /// keep their order.
    /// </summary>
    [Fact]
    public void Each_kind_runs_in_its_phase_in_the_order_of_registration()
    {
        EngineHub.AddLateUpdateListener(Mark("late1"));
        EngineHub.AddUpdateListener(Mark("update1"));
        EngineHub.AddFixedUpdateListener(Mark("fixed1"));
        EngineHub.AddUpdateListener(Mark("update2"));
        EngineHub.AddFixedUpdateListener(Mark("fixed2"));
        EngineHub.AddLateUpdateListener(Mark("late2"));
        EngineHub.AddDrawGizmosListener(Mark("gizmo"));
        Host.Loop.GizmosEnabled = true;

        Host.Step();
        Assert.Equal(["fixed1", "fixed2", "update1", "update2", "late1", "late2", "gizmo"], _calls);

        _calls.Clear();
        Host.Step();
        Assert.Equal(["fixed1", "fixed2", "update1", "update2", "late1", "late2", "gizmo"], _calls);
    }

    /// <summary>
    /// Even the late listener added during Update waits, although the late phase of that frame is
    /// still to come. The first frame therefore writes only its outer line.
    /// </summary>
    [Fact]
    public void Listeners_added_from_a_listener_first_run_in_the_next_frame()
    {
        var added = false;
        EngineHub.AddUpdateListener(() =>
        {
            _calls.Add($"outer {Time.frameCount}");
            if (added) return;
            added = true;
            EngineHub.AddUpdateListener(() => _calls.Add($"inner {Time.frameCount}"));
            EngineHub.AddLateUpdateListener(() => _calls.Add($"late {Time.frameCount}"));
        });
        var fixedAdded = false;
        EngineHub.AddFixedUpdateListener(() =>
        {
            if (fixedAdded) return;
            fixedAdded = true;
            EngineHub.AddFixedUpdateListener(() => _calls.Add($"fixed {Time.frameCount}"));
        });

        Host.Step(2);

        // After two steps this is the number of the second frame, so f - 1 is the frame in which
        // the listeners were added.
        var f = Time.frameCount;
        Assert.Equal([$"outer {f - 1}", $"fixed {f}", $"outer {f}", $"inner {f}", $"late {f}"], _calls);
    }

    public static TheoryData<string> DeferredKinds => new() { "update", "fixed", "late" };

    private static void Add(string kind, Action a)
    {
        switch (kind)
        {
            case "update": EngineHub.AddUpdateListener(a); break;
            case "fixed": EngineHub.AddFixedUpdateListener(a); break;
            default: EngineHub.AddLateUpdateListener(a); break;
        }
    }

    private static void Remove(string kind, Action a)
    {
        switch (kind)
        {
            case "update": EngineHub.RemoveUpdateListener(a); break;
            case "fixed": EngineHub.RemoveFixedUpdateListener(a); break;
            default: EngineHub.RemoveLateUpdateListener(a); break;
        }
    }

    /// <summary>
    /// The add is still pending when the removal comes. If the removal looked only at applied
    /// listeners, the callback would appear a frame later and stay.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeferredKinds))]
    public void A_removal_right_after_a_deferred_add_wins(string kind)
    {
        var f = Mark("f");
        Add(kind, f);
        Remove(kind, f);
        Host.Step(2);
        Assert.Empty(_calls);
    }

    /// <summary>
    /// One applied add plus two pending ones minus one removal leaves two calls. Of the three
    /// removals that follow, two empty the list and the third finds nothing and must do no harm.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeferredKinds))]
    public void Adds_and_removes_apply_in_call_order_across_applied_and_pending_adds(string kind)
    {
        var f = Mark("f");
        Add(kind, f);
        Host.Step();
        Add(kind, f);
        Add(kind, f);
        Remove(kind, f);
        _calls.Clear();
        Host.Step();
        Assert.Equal(["f", "f"], _calls);

        Remove(kind, f);
        Remove(kind, f);
        Remove(kind, f);
        _calls.Clear();
        Host.Step();
        Assert.Empty(_calls);
    }

    /// <summary>
    /// Taking the latest occurrence turns a, b, a into a, b; taking the first would give b, a. An
    /// unknown callback and null change nothing.
    /// </summary>
    [Fact]
    public void A_callback_added_twice_runs_twice_and_a_removal_takes_the_latest_occurrence()
    {
        var a = Mark("a");
        EngineHub.AddUpdateListener(a);
        EngineHub.AddUpdateListener(Mark("b"));
        EngineHub.AddUpdateListener(a);
        Host.Step();
        Assert.Equal(["a", "b", "a"], _calls);

        EngineHub.RemoveUpdateListener(a);
        EngineHub.RemoveUpdateListener(Mark("not added"));
        EngineHub.RemoveUpdateListener(null);
        EngineHub.AddUpdateListener(null);
        _calls.Clear();
        Host.Step();
        Assert.Equal(["a", "b"], _calls);
    }

    /// <summary>
    /// Delegates are equal when method and target are equal, so counter.Hit matches although each
    /// mention makes a new delegate. Two adds minus one removal leave one hit, and removing the
    /// method of a different Counter takes nothing away.
    /// </summary>
    [Fact]
    public void Immediate_kinds_change_at_once_and_match_the_same_method_on_the_same_target()
    {
        var counter = new Counter();
        EngineHub.AddDestroyListener(counter.Hit);
        EngineHub.AddDestroyListener(counter.Hit);
        EngineHub.RemoveDestroyListener(counter.Hit);
        EngineHub.AddDestroyListener(new Counter().Hit);
        EngineHub.RemoveDestroyListener(new Counter().Hit);
        var other = new Counter();
        EngineHub.AddDestroyListener(other.Hit);
        EngineHub.RemoveDestroyListener(other.Hit);

        // Runs the destroy listeners without a frame having passed, which shows that their adds
        // and removals did not wait for one.
        EngineHub.Shutdown();

        Assert.Equal(1, counter.Hits);
        Assert.Equal(0, other.Hits);
    }

    private sealed class Counter
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    /// <summary>
    /// The exception ends only the update pass: "skipped" is not reached, but the late phase of the
    /// same frame runs. The listener stays registered, so two frames log two exceptions.
    /// </summary>
    [Fact]
    public void A_throwing_listener_ends_that_pass_of_its_list_is_logged_and_the_next_pass_runs_again()
    {
        EngineHub.AddUpdateListener(Mark("first"));
        EngineHub.AddUpdateListener(() => throw new InvalidOperationException("listener broke"));
        EngineHub.AddUpdateListener(Mark("skipped"));
        EngineHub.AddLateUpdateListener(Mark("late"));

        Host.Step(2);

        Assert.Equal(["first", "late", "first", "late"], _calls);
        Assert.Equal(2, _log.Entries.Count(e => e.Type == LogType.Exception && e.Text.Contains("listener broke")));
    }

    /// <summary>
    /// A pass works on the listeners present when it began. On pause only the first listener runs;
    /// on resume the one it added runs as well, while the one added during the resume does not. At
    /// shutdown b is still called after its removal, and c is not.
    /// </summary>
    [Fact]
    public void Changes_made_by_a_running_listener_count_from_the_next_pass()
    {
        var b = Mark("b");
        var c = Mark("c");
        EngineHub.AddDestroyListener(() =>
        {
            _calls.Add("a");
            EngineHub.RemoveDestroyListener(b);
            EngineHub.AddDestroyListener(c);
        });
        EngineHub.AddDestroyListener(b);
        EngineHub.AddApplicationPauseListener(p =>
        {
            _calls.Add($"pause {p}");
            EngineHub.RemoveApplicationPauseListener(null);
            EngineHub.AddApplicationPauseListener(q => _calls.Add($"added {q}"));
        });
        Host.Step();

        Host.Loop.SetApplicationPaused(true);
        Host.Loop.SetApplicationPaused(false);
        Assert.Equal(["pause True", "pause False", "added False"], _calls);

        _calls.Clear();
        EngineHub.Shutdown();
        Assert.Equal(["a", "b"], _calls);
    }

    /// <summary>
    /// Eight threads add and remove at once, and a lost update would show as a wrong count: 2000
    /// after the adds, 2000 - 1500 = 500 after the removals. The delegates share one method and one
    /// closure, so they are equal and only the number of occurrences matters.
    /// </summary>
    [Fact]
    public void Concurrent_changes_are_never_lost()
    {
        // Makes the hub on the test's thread before the parallel calls, which then only change its
        // list.
        EngineHub.AddApplicationPauseListener(_ => { });
        Host.Step();
        var hits = 0;
        var listeners = Enumerable.Range(0, 2000).Select(_ => (Action<bool>)(_ => Interlocked.Increment(ref hits))).ToArray();

        Parallel.ForEach(listeners, new ParallelOptions { MaxDegreeOfParallelism = 8 }, EngineHub.AddApplicationPauseListener);
        Host.Loop.SetApplicationPaused(true);
        Assert.Equal(2000, hits);

        Parallel.ForEach(listeners.Take(1500), new ParallelOptions { MaxDegreeOfParallelism = 8 }, EngineHub.RemoveApplicationPauseListener);
        hits = 0;
        Host.Loop.SetApplicationPaused(false);
        Assert.Equal(500, hits);
    }

    /// <summary>
    /// A routine that writes one line per frame and "done" after the last, so a list shows how far
    /// it got. A routine stopped early lacks "done".
    /// </summary>
    private static IEnumerator Frames(int count, List<string> into)
    {
        for (var i = 0; i < count; i++)
        {
            into.Add($"step {i}");
            yield return null;
        }
        into.Add("done");
    }

    /// <summary>
    /// A start runs the routine up to its first yield at once, so "step 0" is there before a frame
    /// passes and one frame adds "step 1". Stopping by iterator or by handle ends just that
    /// routine; the third one goes on to "done".
    /// </summary>
    [Fact]
    public void Routines_start_and_stop_by_iterator_and_handle()
    {
        var byIterator = new List<string>();
        var byHandle = new List<string>();
        var untouched = new List<string>();
        var iterator = Frames(10, byIterator);
        EngineHub.StartRoutine(iterator);
        var handle = EngineHub.StartRoutine(Frames(10, byHandle));
        EngineHub.StartRoutine(Frames(2, untouched));
        Assert.NotNull(handle);
        Host.Step();

        EngineHub.StopRoutine(iterator);
        EngineHub.StopRoutine(handle);
        Host.Step(5);

        Assert.Equal(["step 0", "step 1"], byIterator);
        Assert.Equal(["step 0", "step 1"], byHandle);
        Assert.Equal(["step 0", "step 1", "done"], untouched);
    }

    /// <summary>
    /// Each start by name logs an error, hence two, and stopping an unknown name adds none. Unlike
    /// an empty name, a real one makes the hub, because the name is looked up on it.
    /// </summary>
    [Fact]
    public void A_start_by_name_finds_no_routine_on_the_hub_and_says_so()
    {
        Assert.Null(EngineHub.StartRoutine("LoadEverything"));
        Assert.Null(EngineHub.StartRoutine("LoadEverything", 3));
        EngineHub.StopRoutine("LoadEverything");
        Assert.Equal(2, _log.Entries.Count(e => e.Type == LogType.Error && e.Text.Contains("'LoadEverything' couldn't be started")));
        Assert.NotNull(EngineHub.Entity);
    }

    /// <summary>
    /// The first routine gets one frame before the stop, so it has two lines. The second is ended
    /// by Shutdown before a frame passes and keeps only the line written by the start itself.
    /// </summary>
    [Fact]
    public void StopAllRoutines_and_Shutdown_end_every_routine()
    {
        var a = new List<string>();
        var b = new List<string>();
        EngineHub.StartRoutine(Frames(10, a));
        Host.Step();
        EngineHub.StopAllRoutines();
        Host.Step(3);
        EngineHub.StartRoutine(Frames(10, b));
        EngineHub.Shutdown();
        Host.Step(3);

        Assert.Equal(["step 0", "step 1"], a);
        Assert.Equal(["step 0"], b);
    }

    /// <summary>
    /// The second Shutdown finds no hub and must not call the listener again. The update and pause
    /// listeners go with the old hub, so afterwards only the newly added late listener runs, on a
    /// different hub.
    /// </summary>
    [Fact]
    public void Shutdown_runs_the_destroy_listeners_once_and_releases_everything()
    {
        EngineHub.AddDestroyListener(Mark("destroyed"));
        EngineHub.AddUpdateListener(Mark("update"));
        EngineHub.AddApplicationPauseListener(_ => _calls.Add("pause"));
        Host.Step();
        var old = EngineHub.Entity;
        _calls.Clear();

        EngineHub.Shutdown();
        EngineHub.Shutdown();

        Assert.Equal(["destroyed"], _calls);
        Assert.Null(EngineHub.Entity);
        // The old reference is not null but converts to false, which tells that the engine object
        // was destroyed.
        Assert.False(old);
        Assert.Empty(HubObjects());

        EngineHub.AddLateUpdateListener(Mark("late after"));
        Host.Step();
        Host.Loop.SetApplicationPaused(true);
        Assert.Equal(["destroyed", "late after"], _calls);
        Assert.NotSame(old, EngineHub.Entity);
    }

    /// <summary>
    /// A pending add is settled in the next frame, on whichever hub exists then. In the first half
    /// a new hub is made before the step and gets the listener. In the second half the step finds
    /// no hub and drops it, so the hub made later does not run it.
    /// </summary>
    [Fact]
    public void A_deferred_add_pending_at_shutdown_goes_to_the_replacing_hub_or_is_dropped()
    {
        EngineHub.AddUpdateListener(Mark("to new hub"));
        EngineHub.Shutdown();
        EngineHub.AddDestroyListener(() => { });
        Host.Step();
        Assert.Equal(["to new hub"], _calls);

        _calls.Clear();
        EngineHub.AddUpdateListener(Mark("dropped"));
        EngineHub.Shutdown();
        Host.Step();
        EngineHub.AddDestroyListener(() => { });
        Host.Step(2);
        Assert.Empty(_calls);
    }

    /// <summary>
    /// The listener receives the new state itself, true for paused, once for each change.
    /// </summary>
    [Fact]
    public void Pause_listeners_get_true_on_pause_and_false_on_resume()
    {
        var seen = new List<bool>();
        EngineHub.AddApplicationPauseListener(seen.Add);
        Host.Step();
        Host.Loop.SetApplicationPaused(true);
        Host.Loop.SetApplicationPaused(false);
        Assert.Equal([true, false], seen);
    }
}
