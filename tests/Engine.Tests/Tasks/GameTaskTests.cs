/*
 * Tests when GameTask awaits resume in relation to frames, using a host that advances only when a
 * test calls Step. The cases cover yielding to a loop point, delays in scaled and unscaled time,
 * completion sources, forgotten tasks, cancellation by frame time and WhenAll. Frame lengths are
 * set by hand, so elapsed time is exact. Only the thread pool case waits on real time.
 */
using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public sealed class GameTaskTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Starts one async run from inside Update and logs the frame number before and after the
    /// yield, so a test can compare the two.
    /// </summary>
    private sealed class YieldInUpdate : Behaviour
    {
        public readonly List<string> Log = new();
        public PlayerLoopTiming Timing;
        private bool _done;
        protected override void Update()
        {
            // Update runs on each of the three frames; without this flag every frame would add its
            // own pair of entries.
            if (_done) return;
            _done = true;
            Run().Forget();
        }

        private async Task Run()
        {
            Log.Add($"call f{Time.frameCount}");
            await GameTask.Yield(Timing);
            Log.Add($"resumed f{Time.frameCount}");
        }
    }

    [Theory]
    // Called from a component's Update, the update point of this frame has passed: next frame.
    [InlineData(PlayerLoopTiming.Update, "resumed f2")]
    [InlineData(PlayerLoopTiming.LastEarlyUpdate, "resumed f2")]
    // Points later in this frame are still ahead: same frame.
    [InlineData(PlayerLoopTiming.LastUpdate, "resumed f1")]
    [InlineData(PlayerLoopTiming.PreLateUpdate, "resumed f1")]
    public void Yield_resumes_at_the_next_pass_of_its_point(PlayerLoopTiming timing, string expected)
    {
        var c = new GameObject("y").AddComponent<YieldInUpdate>();
        // Set after AddComponent but before the first Step, so the first Update already yields to
        // the chosen point.
        c.Timing = timing;
        _f.Host.Step(3);
        Assert.Equal(new[] { "call f1", expected }, c.Log);
    }

    [Fact]
    public void Yield_from_outside_the_loop_resumes_in_the_next_frame_and_on_the_main_thread()
    {
        var log = new List<string>();
        var main = Environment.CurrentManagedThreadId;
        async Task Run()
        {
            await GameTask.Yield(PlayerLoopTiming.Update);
            log.Add($"f{Time.frameCount} same-thread={Environment.CurrentManagedThreadId == main}");
            // The await leaves for a pool thread; the next log entry shows that the continuation
            // came back to the main thread.
            await Task.Run(() => Thread.Sleep(1));
            log.Add($"f{Time.frameCount} after pool same-thread={Environment.CurrentManagedThreadId == main}");
        }
        var t = Run();
        _f.Host.Step(1);
        Assert.Equal("f1 same-thread=True", log[0]);
        // The sleep takes real time, so the number of frames needed is not fixed; frames run until
        // the task ends or ten seconds pass.
        Assert.True(_f.Host.RunUntilReal(() => t.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.EndsWith("after pool same-thread=True", log[1]);
    }

    [Fact]
    public void Delay_counts_scaled_frame_time_and_stops_at_time_scale_zero_unless_unscaled()
    {
        // Both delays need four frames of 0.125 s. After three they stand at 0.375 s. The fourth
        // runs at time scale 0, so only the unscaled one reaches 0.5 s, and the scaled one needs
        // one more frame once the scale is 1 again.
        _f.Host.FrameSeconds = 0.125;
        var scaled = GameTask.Delay(TimeSpan.FromSeconds(0.5));
        var unscaled = GameTask.Delay(TimeSpan.FromSeconds(0.5), ignoreTimeScale: true);
        _f.Host.Step(3);
        Assert.False(scaled.IsCompleted);
        Time.timeScale = 0;
        _f.Host.Step(1);
        Assert.True(unscaled.IsCompleted);
        _f.Host.Step(50);
        Assert.False(scaled.IsCompleted);
        Time.timeScale = 1;
        _f.Host.Step(1);
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    [Fact]
    public void Completion_source_completed_on_the_main_thread_resumes_waiters_inline()
    {
        var source = new GameTaskCompletionSource<int>();
        var log = new List<string>();
        async Task Wait()
        {
            var v = await source.Task;
            log.Add($"got {v}");
        }
        Wait().Forget();
        log.Add("before");
        source.TrySetResult(5);
        log.Add("after");
        // The order shows that the waiter ran inside TrySetResult; a resume put off to a later
        // frame would leave its entry out.
        Assert.Equal(new[] { "before", "got 5", "after" }, log);
    }

    [Fact]
    public void Forget_logs_failures_and_cancel_after_counts_frame_time()
    {
        async Task Fail()
        {
            // Yielding first makes the failure happen in a later frame, when no caller is left to
            // catch it.
            await GameTask.Yield();
            throw new InvalidOperationException("lost failure");
        }
        Fail().Forget();
        _f.Host.Step(2);
        Assert.True(_f.Log.Contains("lost failure", LogType.Exception));

        _f.Host.FrameSeconds = 0.25;
        using var cts = new CancellationTokenSource();
        // Two frames of 0.25 s make up the 0.5 s, so the token is still live after the first and
        // cancelled after the second.
        cts.CancelAfterFrameTime(TimeSpan.FromSeconds(0.5));
        // The condition is never true, so only the token can end this wait.
        var waiting = GameTask.WaitUntil(() => false, token: cts.Token);
        _f.Host.Step(1);
        Assert.False(cts.IsCancellationRequested);
        _f.Host.Step(1);
        Assert.True(cts.IsCancellationRequested);
        Assert.True(waiting.IsCanceled);
    }

    [Fact]
    public void WhenAll_and_awaiting_a_step_wise_operation()
    {
        var op = new TestOperation();
        var all = GameTask.WhenAll(op.ToTask(), GameTask.DelayFrame(2));
        // Three frames are more than DelayFrame(2) needs, so only the unfinished operation still
        // holds WhenAll back.
        _f.Host.Step(3);
        Assert.False(all.IsCompleted);
        op.Finish();
        _f.Host.Step(1);
        Assert.True(all.IsCompletedSuccessfully);
    }

    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
