namespace Engine.Runtime;

/// <summary>
/// Owns the engine from start to teardown: binds the main thread, owns the real clock (and, through the frame
/// loop, the frame clock), runs frames, provides the host services (opening pages, the data folders, quitting)
/// and resets in one written order. Exactly one host is alive at a time; the static engine API
/// (<see cref="Time"/>, <see cref="Application"/>, ...) is a front over it.
/// </summary>
/// <remarks>
/// A reset first destroys every scene object, so each OnDestroy (downloaded game logic's too) still sees live
/// state; then each layer's state is forgotten in the order of the host's layer list (the top layer first);
/// then each layer takes up the host's <see cref="RunOptions"/> and hooks into the new frame loop, and the host
/// binds it to its thread and clock again. So a reset forgets what the last run changed and keeps what a run is.
/// </remarks>
public abstract class EngineHost : IDisposable
{
    private static EngineHost? s_current;

    private readonly EngineLayer[] _layers;
    private readonly SynchronizationContext? _previous;
    private RunOptions _run;
    private bool _disposed;

    protected EngineHost(IEnumerable<EngineLayer> layers, RunOptions? run)
    {
        ArgumentNullException.ThrowIfNull(layers);
        _layers = layers.ToArray();
        _run = run ?? new RunOptions();
        var running = Interlocked.CompareExchange(ref s_current, this, null);
        if (running is not null)
            throw new InvalidOperationException($"A {running.GetType().Name} is running already: dispose it before starting a {GetType().Name} (one engine host at a time).");
        _previous = SynchronizationContext.Current;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The running host, or null between hosts.</summary>
    public static EngineHost? Current => s_current;

    /// <summary>The layers in reset order.</summary>
    public IReadOnlyList<EngineLayer> Layers => _layers;

    /// <summary>The thread that made the host: it runs every frame.</summary>
    public int MainThreadId { get; }

    public EngineLoop Loop => EngineLoop.Instance;

    public FrameClock FrameClock => EngineLoop.Instance.Clock;

    /// <summary>Real seconds since the host started.</summary>
    public abstract double RealTime { get; }

    /// <summary>
    /// What this run is, applied at every start of the layers. Setting it takes up at once what the new options
    /// change (the player's boot adds the content host it starts and its key); options a layer refuses change
    /// nothing: the layers before it go back to the options before, and it and those after it never took them.
    /// </summary>
    public RunOptions RunOptions
    {
        get => _run;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckThread();
            var previous = _run;
            _run = value;
            var taken = 0;
            try
            {
                for (; taken < _layers.Length; taken++) _layers[taken].Apply?.Invoke(new RunChange(value, previous));
            }
            catch
            {
                _run = previous;
                // Only the layers that took the change go back: the others still hold what the run set there.
                for (var i = taken - 1; i >= 0; i--) _layers[i].Apply?.Invoke(new RunChange(previous, value));
                throw;
            }
        }
    }

    /// <summary>Writable per-user data: the run's folder, else ~/.local/share/{company}/{product}.</summary>
    public string PersistentDataPath => _run.PersistentDataPath ?? DefaultPersistentDataPath;

    public string TemporaryCachePath => _run.TemporaryCachePath ?? DefaultTemporaryCachePath;

    /// <summary>Read-only data shipped with the player: the run's folder, else StreamingAssets beside the executable.</summary>
    public string StreamingAssetsPath => _run.StreamingAssetsPath ?? DefaultStreamingAssetsPath;

    /// <summary>The application folder.</summary>
    public virtual string DataPath => DefaultDataPath;

    internal static string DefaultPersistentDataPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), Application.companyName, Application.productName);

    internal static string DefaultTemporaryCachePath => Path.Combine(Path.GetTempPath(), Application.companyName, Application.productName);

    internal static string DefaultStreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    internal static string DefaultDataPath => AppContext.BaseDirectory;

    /// <summary>Opens a checked http or https address (<see cref="Application.OpenURL"/> checks it).</summary>
    public abstract void OpenUrl(Uri url);

    /// <summary>Game code asked to quit: the host ends its frames.</summary>
    public virtual void Quit()
    {
    }

    /// <summary>
    /// Destroys every scene object, forgets every layer's state in the written order, and starts a fresh frame loop
    /// on this host's thread and clock.
    /// </summary>
    public void Reset()
    {
        CheckThread();
        Teardown();
        StartLayers();
    }

    /// <summary>Starts the engine under this host from a clean state; the kinds call it at the end of their constructor.</summary>
    protected void Begin()
    {
        try
        {
            Reset();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void StartLayers()
    {
        foreach (var layer in _layers) layer.Apply?.Invoke(new RunChange(_run, null));
        foreach (var layer in _layers) layer.Start?.Invoke();
        var loop = EngineLoop.Instance;
        loop.RealClock = () => RealTime;
        loop.BindToCurrentThread();
        Application.isPlaying = true;
        OnStarted();
    }

    /// <summary>After each start and reset, with the new frame loop bound: the kind's own settings of the engine.</summary>
    protected virtual void OnStarted()
    {
    }

    /// <summary>Runs one whole frame of the given duration: the layers' passes (UI included) and the components.</summary>
    protected void RunFrame(double seconds)
    {
        CheckThread();
        EngineLoop.Instance.RunFrame(seconds);
    }

    private void Teardown()
    {
        Scene.DestroyAll();
        Application.isPlaying = false;
        foreach (var layer in _layers)
        {
            try
            {
                layer.Reset();
            }
            catch (Exception e)
            {
                // One layer's failure must not leave the layers after it holding the last run's state.
                EngineLog.LogException(new InvalidOperationException($"Reset of the {layer.Name} layer failed: {e.Message}", e));
            }
        }
    }

    private void CheckThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != MainThreadId)
            throw new InvalidOperationException($"The {GetType().Name} runs on thread {MainThreadId}; it was called from thread {Environment.CurrentManagedThreadId}.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Tears the engine down (destroy, then the layers' resets) and lets the next host start.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (_disposed || !disposing) return;
        try
        {
            Teardown();
        }
        finally
        {
            _disposed = true;
            SynchronizationContext.SetSynchronizationContext(_previous);
            Interlocked.CompareExchange(ref s_current, null, this);
        }
    }
}
