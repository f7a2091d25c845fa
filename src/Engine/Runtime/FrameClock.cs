namespace Engine.Runtime;

/// <summary>
/// The frame clock: frame count and the frame times that <see cref="Time"/> hands out. Sums are kept in double,
/// so a long run does not drift; single frames are handed out as float.
/// </summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds of the current frame (of the current step during fixed steps).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Starts a frame of the given real duration.</summary>
    internal void Advance(double realSeconds)
    {
        FrameCount++;
        var scaled = realSeconds * _timeScale;
        UnscaledDeltaTime = (float)realSeconds;
        DeltaTime = (float)scaled;
        UnscaledTime += realSeconds;
        Time += scaled;
    }
}
