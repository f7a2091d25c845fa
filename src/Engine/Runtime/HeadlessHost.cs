namespace Engine.Runtime;

/// <summary>
/// The host without a window, under the caller's control, with deterministic time: each step advances the real
/// clock and the frame clock by exactly the step's duration. Pages it is asked to open are recorded, not opened.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly string? _dataRoot;
    private readonly List<Uri> _opened = new();
    private double _clock;

    /// <param name="dataRoot">When given, the persistent and cache folders are "persistent" and "cache" under it.</param>
    /// <param name="frameSeconds">Duration of a default step.</param>
    /// <param name="systemLayers">Layers above the engine, reset before the engine's own.</param>
    public HeadlessHost(string? dataRoot = null, double frameSeconds = 1.0 / 60, IEnumerable<EngineLayer>? systemLayers = null)
        : base(EngineLayers.With(systemLayers))
    {
        FrameSeconds = frameSeconds;
        if (dataRoot is not null)
        {
            _dataRoot = Path.GetFullPath(dataRoot);
            Directory.CreateDirectory(PersistentDataPath);
            Directory.CreateDirectory(TemporaryCachePath);
        }
        Begin();
    }

    public double FrameSeconds { get; set; }

    public override double RealTime => _clock;

    public override string PersistentDataPath => _dataRoot is null ? base.PersistentDataPath : Path.Combine(_dataRoot, "persistent");

    public override string TemporaryCachePath => _dataRoot is null ? base.TemporaryCachePath : Path.Combine(_dataRoot, "cache");

    /// <summary>Pages the game asked to open, in order.</summary>
    public IReadOnlyList<Uri> OpenedUrls => _opened;

    public override void OpenUrl(Uri url) => _opened.Add(url);

    /// <summary>Runs frames of the default duration.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) StepSeconds(FrameSeconds);
    }

    /// <summary>Runs one frame of the given duration.</summary>
    public void StepSeconds(double seconds)
    {
        _clock += seconds;
        RunFrame(seconds);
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
            Loop.Context.WaitForPost(TimeSpan.FromMilliseconds(1));
        }
        return condition();
    }
}
