namespace Engine.Runtime;

/// <summary>Process-wide engine state as one unit: hosts reset it at start, tests between cases.</summary>
public static class EngineRuntime
{
    /// <summary>Resets hooks registered by other layers (UI, tasks, web) along with the engine's own state.</summary>
    public static event Action? Resetting;

    /// <summary>Destroys every object and restores every engine default.</summary>
    public static void Reset()
    {
        Resetting?.Invoke();
        EngineLoop.Reset();
        Application.Reset();
        PlayerPrefs.Reset();
        Resources.Reset();
        Input.Reset();
    }
}

/// <summary>
/// Runs the frame loop without a window, under the caller's control, with deterministic time: each
/// step advances real and frame time by exactly the step's duration.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SynchronizationContext? _previous;
    private double _clock;

    public HeadlessHost(string? dataRoot = null, double frameSeconds = 1.0 / 60)
    {
        _previous = SynchronizationContext.Current;
        EngineRuntime.Reset();
        FrameSeconds = frameSeconds;
        EngineLoop.Instance.RealClock = () => _clock;
        EngineLoop.Instance.BindToCurrentThread();
        if (dataRoot is not null)
        {
            Application.persistentDataPath = System.IO.Path.Combine(dataRoot, "persistent");
            Application.temporaryCachePath = System.IO.Path.Combine(dataRoot, "cache");
            Directory.CreateDirectory(Application.persistentDataPath);
            Directory.CreateDirectory(Application.temporaryCachePath);
        }
        Application.isPlaying = true;
    }

    public double FrameSeconds { get; set; }

    public EngineLoop Loop => EngineLoop.Instance;

    /// <summary>Runs frames of the default duration.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) StepSeconds(FrameSeconds);
    }

    /// <summary>Runs one frame of the given duration.</summary>
    public void StepSeconds(double seconds)
    {
        _clock += seconds;
        EngineLoop.Instance.RunFrame(seconds);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until the condition holds, waiting between frames (until background work posts its
    /// result, or a millisecond) so that HTTP and file writes can finish; for tests against real servers.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Step();
            EngineLoop.Instance.Context.WaitForPost(TimeSpan.FromMilliseconds(1));
        }
        return condition();
    }

    public void Dispose()
    {
        Application.isPlaying = false;
        EngineRuntime.Reset();
        SynchronizationContext.SetSynchronizationContext(_previous);
    }
}
