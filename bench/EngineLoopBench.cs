/*
 * Times the headless loop in two classes, each with its own host: one steps a scene full of
 * counting components, the other compares ways to get a continuation run within a single frame.
 */
using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Engine.Tasks;

namespace Bench;

/// <summary>Per-frame cost of the headless loop with 1,000 live components.</summary>
[MemoryDiagnoser]
public class EngineLoopBench
{
    private sealed class Spinner : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        for (var i = 0; i < 1000; i++) new GameObject("s" + i).AddComponent<Spinner>();
        // Two frames run before measuring, so first-frame work for the new components is not
        // counted.
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame_with_1000_components() => _host!.Step();
}

/// <summary>One await of a yield to the update phase against one plain SynchronizationContext post.</summary>
[MemoryDiagnoser]
public class YieldBench
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private static async Task YieldOnce() => await GameTask.Yield(PlayerLoopTiming.Update);

    [Benchmark]
    public void Await_yield_to_update()
    {
        // The call runs as far as its await and returns a pending task; the step then resumes it.
        // Without the step, GetResult would block the thread that has to run the frame.
        var t = YieldOnce();
        _host!.Step();
        t.GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public void Plain_context_post()
    {
        var done = false;
        _host!.Loop.Context.Post(_ => done = true, null);
        _host.Step();
        // Proves that the step ran the posted callback, so the baseline cannot time an empty
        // frame.
        if (!done) throw new InvalidOperationException();
    }
}
