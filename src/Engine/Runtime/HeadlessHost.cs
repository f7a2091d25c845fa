namespace Engine.Runtime;

/// <summary>
/// The host without a window, under the caller's control, with deterministic time: each step advances the real
/// clock and the frame clock by exactly the step's duration. Pages it is asked to open are recorded, not opened.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly List<Uri> _opened = new();
    private double _clock;

    /// <param name="dataRoot">When given, the persistent and cache folders that <paramref name="run"/> leaves open are "persistent" and "cache" under it, made now.</param>
    /// <param name="frameSeconds">Duration of a default step.</param>
    /// <param name="systemLayers">Layers above the engine, reset before the engine's own.</param>
    /// <param name="run">What the run is; none: the engine's neutral names and folders.</param>
    public HeadlessHost(string? dataRoot = null, double frameSeconds = 1.0 / 60, IEnumerable<EngineLayer>? systemLayers = null, RunOptions? run = null)
        : base(EngineLayers.With(systemLayers), InDataRoot(run ?? new RunOptions(), dataRoot))
    {
        FrameSeconds = frameSeconds;
        if (dataRoot is not null)
        {
            Directory.CreateDirectory(PersistentDataPath);
            Directory.CreateDirectory(TemporaryCachePath);
        }
        Begin();
    }

    private static RunOptions InDataRoot(RunOptions run, string? dataRoot) => dataRoot is null ? run : run with
    {
        PersistentDataPath = run.PersistentDataPath ?? Path.Combine(Path.GetFullPath(dataRoot), "persistent"),
        TemporaryCachePath = run.TemporaryCachePath ?? Path.Combine(Path.GetFullPath(dataRoot), "cache"),
    };

    public double FrameSeconds { get; set; }

    public override double RealTime => _clock;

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
