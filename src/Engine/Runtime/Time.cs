namespace Engine.Runtime;

/// <summary>Frame time as the frame loop sets it: a front over the current loop's frame clock.</summary>
public static class Time
{
    private static FrameClock Clock => EngineLoop.Instance.Clock;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime => Clock.DeltaTime;

    /// <summary>Real seconds of the current frame, not affected by the time scale.</summary>
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static float time => (float)Clock.Time;

    /// <summary>Unscaled seconds since start.</summary>
    public static float unscaledTime => (float)Clock.UnscaledTime;

    public static float timeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static float fixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static double realtimeSinceStartupAsDouble => EngineLoop.Instance.RealTimeSinceStartup;

    public static int frameCount => Clock.FrameCount;
}
