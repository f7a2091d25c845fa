namespace Engine.Runtime;

/// <summary>Frame time as the frame loop sets it.</summary>
public static class Time
{
    private static float s_timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, not affected by the time scale.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; internal set; }

    /// <summary>Unscaled seconds since start.</summary>
    public static float unscaledTime { get; internal set; }

    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Real seconds since the engine started (wall clock, or the headless host's clock).</summary>
    public static float realtimeSinceStartup => (float)EngineLoop.Instance.RealTimeSinceStartup;

    public static double realtimeSinceStartupAsDouble => EngineLoop.Instance.RealTimeSinceStartup;

    public static int frameCount { get; internal set; }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0;
        s_timeScale = 1f;
        fixedDeltaTime = 0.02f;
        frameCount = 0;
    }
}
