using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>
/// The engine's frame loop. One main thread runs it: early update (messages, input), fixed steps, update
/// (task continuations first, then components, then routines), late update, drawing, end of frame
/// (deferred destruction). A host (headless or window) drives it one frame at a time.
/// </summary>
public sealed class EngineLoop
{
    private static EngineLoop s_instance = new();

    private readonly List<Behaviour?> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly ConcurrentQueue<(string Target, string Method, string? Arg)> _messages = new();
    private readonly PhaseQueue[] _phases;
    private readonly List<Coroutine> _routines = new();
    private readonly List<Coroutine> _endOfFrameRoutines = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _fixedAccumulator;
    private int _removed;

    private EngineLoop()
    {
        _phases = new PhaseQueue[Enum.GetValues<PlayerLoopTiming>().Length];
        for (var i = 0; i < _phases.Length; i++) _phases[i] = new PhaseQueue();
        Context = new MainThreadContext(this);
    }

    public static EngineLoop Instance => s_instance;

    /// <summary>The main thread's synchronization context: posts run at the start of the update phase.</summary>
    public MainThreadContext Context { get; }

    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_instance.MainThreadId;

    /// <summary>The frame clock behind <see cref="Time"/>; a new loop starts a new one.</summary>
    public FrameClock Clock { get; } = new();

    /// <summary>The host's real clock; without a host, the time since this loop was made.</summary>
    internal Func<double>? RealClock { get; set; }

    public double RealTimeSinceStartup => RealClock?.Invoke() ?? _clock.Elapsed.TotalSeconds;

    /// <summary>Runs the gizmo pass each frame (the desktop host's debug drawing); off by default.</summary>
    public bool GizmosEnabled { get; set; }

    /// <summary>Drawing hook of the host, called between late update and end of frame.</summary>
    public event Action? Draw;

    /// <summary>Makes the calling thread the main thread and installs the main-thread context on it.</summary>
    public void BindToCurrentThread()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>
    /// Throws away every queue and time value: a new loop (the host destroys the scene objects before, while the
    /// layers' state is still there for their OnDestroy).
    /// </summary>
    internal static void Reset()
    {
        s_instance._messages.Clear();
        s_instance = new EngineLoop();
    }

    /// <summary>
    /// Registers a callback at a loop point; it runs once, at the next pass of that point. Any thread: from
    /// another thread it reaches the loop through the main-thread context, so at a pass of a later frame.
    /// </summary>
    public void Schedule(PlayerLoopTiming timing, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var phase = _phases[(int)timing];
        if (Environment.CurrentManagedThreadId == MainThreadId) phase.Enqueue(action);
        else Context.Post(static s => { var (p, a) = ((PhaseQueue, Action))s!; p.Enqueue(a); }, (phase, action));
    }

    /// <summary>Registers a per-frame callback at a loop point; it runs each pass until it answers false. Any thread, as <see cref="Schedule"/>.</summary>
    public void ScheduleRepeating(PlayerLoopTiming timing, Func<bool> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var phase = _phases[(int)timing];
        if (Environment.CurrentManagedThreadId == MainThreadId) phase.EnqueueRepeating(step);
        else Context.Post(static s => { var (p, f) = ((PhaseQueue, Func<bool>))s!; p.EnqueueRepeating(f); }, (phase, step));
    }

    /// <summary>Sends a message to a named object; delivered on the main thread on a later frame. Any thread.</summary>
    public void SendMessage(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        _messages.Enqueue((objectName, methodName, argument));
    }

    internal void Register(Behaviour b)
    {
        if (b.LoopSlot >= 0) return;
        b.LoopSlot = _behaviours.Count;
        _behaviours.Add(b);
        if (!b.StartCalled) _pendingStart.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b.LoopSlot < 0) return;
        _behaviours[b.LoopSlot] = null;
        b.LoopSlot = -1;
        _removed++;
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void AddRoutine(Coroutine routine)
    {
        routine.QueuedFrame = Clock.FrameCount;
        _routines.Add(routine);
    }

    internal void AddEndOfFrameRoutine(Coroutine routine) => _endOfFrameRoutines.Add(routine);

    /// <summary>Runs one whole frame with the given real duration in seconds.</summary>
    public void RunFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        Clock.Advance(realDelta);

        RunPhase(PlayerLoopTiming.Initialization);
        RunPhase(PlayerLoopTiming.EarlyUpdate);
        DeliverMessages();
        RunPhase(PlayerLoopTiming.LastEarlyUpdate);

        RunPendingStarts();
        _fixedAccumulator += Clock.DeltaTime;
        var step = Math.Max(Clock.FixedDeltaTime, 1e-4);
        var savedDelta = Clock.DeltaTime;
        var steps = 0;
        // A long frame runs a bounded number of fixed steps, so a stall never spirals.
        while (_fixedAccumulator >= step - 1e-9 && steps < 8)
        {
            _fixedAccumulator -= step;
            steps++;
            Clock.DeltaTime = (float)step;
            RunPhase(PlayerLoopTiming.FixedUpdate);
            ForEachBehaviour(static b => b.CallFixedUpdate(), "FixedUpdate");
        }
        if (steps == 8) _fixedAccumulator = 0;
        Clock.DeltaTime = savedDelta;

        RunPhase(PlayerLoopTiming.Update);
        Context.Drain();
        RunPendingStarts();
        ForEachBehaviour(static b => b.CallUpdate(), "Update");
        StepRoutines(_routines, sameFrame: false);
        RunPhase(PlayerLoopTiming.LastUpdate);

        RunPhase(PlayerLoopTiming.PreLateUpdate);
        ForEachBehaviour(static b => b.CallLateUpdate(), "LateUpdate");

        RunPhase(PlayerLoopTiming.PostLateUpdate);
        if (GizmosEnabled) ForEachBehaviour(static b => b.CallOnDrawGizmos(), "OnDrawGizmos");
        try
        {
            Draw?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        StepRoutines(_endOfFrameRoutines, sameFrame: true);
        RunPhase(PlayerLoopTiming.LastPostLateUpdate);

        RunDestroyQueue();
        Compact();
    }

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused) => ForEachBehaviour(b => b.CallOnApplicationPause(paused), "OnApplicationPause");

    private void RunPhase(PlayerLoopTiming timing) => _phases[(int)timing].Run();

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.StartCalled || b.IsDestroyed || !b.EnableState) continue;
            b.StartCalled = true;
            Lifecycle.Invoke(b, static x => x.CallStart(), "Start");
        }
    }

    private void ForEachBehaviour(Action<Behaviour> call, string what)
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b is null || !b.StartCalled || !b.EnableState) continue;
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                EngineLog.LogException(new CallbackException($"{what} of {b.GetType().FullName} on '{b.name}' failed: {e.Message}", e));
            }
        }
    }

    private void StepRoutines(List<Coroutine> list, bool sameFrame)
    {
        if (list.Count == 0) return;
        var batch = list.ToArray();
        list.Clear();
        var frame = Clock.FrameCount;
        foreach (var r in batch)
        {
            // A routine that waited during this frame resumes next frame, after that frame's updates.
            if (!sameFrame && r.QueuedFrame >= frame) list.Add(r);
            else r.Resume();
        }
    }

    private void DeliverMessages()
    {
        var count = _messages.Count;
        for (var i = 0; i < count && _messages.TryDequeue(out var m); i++)
        {
            var target = GameObject.Find(m.Target);
            if (target is null)
            {
                EngineLog.LogWarning($"SendMessage: no object named '{m.Target}' for {m.Method}.");
                continue;
            }
            if (!MessageDispatcher.Deliver(target, m.Method, m.Arg))
                EngineLog.LogWarning($"SendMessage {m.Method} has no receiver on '{m.Target}'.");
        }
    }

    private void RunDestroyQueue()
    {
        // Destruction can queue more destruction; run until the queue is empty.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                obj.DestroyPending = false;
                if (EngineObject.IsAlive(obj)) obj.DestroyNow();
            }
        }
    }

    private void Compact()
    {
        if (_removed < 64 || _removed * 4 < _behaviours.Count) return;
        var w = 0;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b is null) continue;
            b.LoopSlot = w;
            _behaviours[w++] = b;
        }
        _behaviours.RemoveRange(w, _behaviours.Count - w);
        _removed = 0;
    }

    /// <summary>Callbacks registered at one loop point. Work added while the point runs waits for its next pass.</summary>
    private sealed class PhaseQueue
    {
        private List<Action> _once = new();
        private List<Action> _running = new();
        private readonly List<Func<bool>> _repeating = new();
        private readonly List<Func<bool>> _repeatingAdded = new();
        private bool _inRun;

        public void Enqueue(Action a) => _once.Add(a);

        public void EnqueueRepeating(Func<bool> step)
        {
            if (_inRun) _repeatingAdded.Add(step);
            else _repeating.Add(step);
        }

        public void Run()
        {
            _inRun = true;
            try
            {
                if (_once.Count > 0)
                {
                    (_once, _running) = (_running, _once);
                    foreach (var a in _running)
                    {
                        try { a(); }
                        catch (Exception e) { EngineLog.LogException(e); }
                    }
                    _running.Clear();
                }
                for (var i = 0; i < _repeating.Count; i++)
                {
                    bool keep;
                    try { keep = _repeating[i](); }
                    catch (Exception e) { EngineLog.LogException(e); keep = false; }
                    if (!keep) _repeating[i] = null!;
                }
                _repeating.RemoveAll(static s => s is null);
            }
            finally
            {
                _inRun = false;
                if (_repeatingAdded.Count > 0)
                {
                    _repeating.AddRange(_repeatingAdded);
                    _repeatingAdded.Clear();
                }
            }
        }
    }
}
