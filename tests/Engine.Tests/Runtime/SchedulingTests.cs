/*
 * Stress-tests EngineLoop scheduling from many threads while the host steps frames. Each worker
 * queues one-shot and repeating steps that count into slots of their own in shared arrays. The
 * test thread steps until the workers end, joins them, steps four more frames and only then reads
 * the counters.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public sealed class SchedulingTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Sixteen_threads_scheduling_at_once_while_frames_run_lose_and_duplicate_nothing()
    {
        const int threads = 16, each = 400;
        var timings = Enum.GetValues<PlayerLoopTiming>();
        var once = new int[threads * each];
        var repeating = new int[threads * each];
        var offMain = 0;
        // Holds the workers back until all 16 have arrived, so their Schedule calls really
        // contend.
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < each; i++)
            {
                // No two steps of a kind share a slot: thread 3 at i = 5 gets 3 * 400 + 5 = 1205.
                var id = t * each + i;
                var timing = timings[id % timings.Length];
                var loop = EngineLoop.Instance;
                loop.Schedule(timing, () =>
                {
                    if (!EngineLoop.IsMainThread) Interlocked.Increment(ref offMain);
                    // A plain increment is enough only while callbacks stay on the main thread,
                    // which offMain checks.
                    once[id]++;
                });
                // Runs twice, then stops: a repeating step is neither dropped nor run once more.
                loop.ScheduleRepeating(timing, () => ++repeating[id] < 2);
            }
        })).ToArray();
        foreach (var w in workers) w.Start();

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (workers.Any(w => w.IsAlive) && DateTime.UtcNow < deadline) _f.Host.Step();
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(1)), "a scheduling thread did not finish"));
        // What the threads scheduled reaches the loop on the next frames.
        _f.Host.Step(4);

        Assert.Equal(0, offMain);
        Assert.All(once, n => Assert.Equal(1, n));
        Assert.All(repeating, n => Assert.Equal(2, n));
        Assert.DoesNotContain(_f.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }
}
