using System.Diagnostics;
using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>The window host's clocks as the game reads them.</summary>
public sealed class WindowClockTests : IDisposable
{
    private readonly WindowScope _w = new("window-clock-test");

    public void Dispose() => _w.Dispose();

    [WindowFact]
    public void The_real_clock_runs_with_the_wall_clock_while_frame_time_counts_the_fixed_steps()
    {
        _w.Frames(1);
        var wall = Stopwatch.StartNew();
        var start = Time.realtimeSinceStartupAsDouble;
        _w.Frames(30);
        var spent = Time.realtimeSinceStartupAsDouble - start;
        wall.Stop();

        Assert.True(start > 0, $"real time {start} s at the first frame");
        // Thirty frames at a fixed 60 a second take at least half a second of real time, and the host's clock saw it.
        Assert.InRange(spent, 0.45, wall.Elapsed.TotalSeconds);
        Assert.Equal(_w.Window.FramesRun / 60.0, Time.unscaledTime, 3);
        Assert.Equal(_w.Window.FramesRun, Time.frameCount);
    }
}
