namespace Engine.Runtime;

/// <summary>
/// A component with an enabled flag and the life-cycle callbacks. The engine calls them in this order:
/// Awake (creation), OnEnable, Start (before the first Update), then each frame FixedUpdate (per fixed step),
/// Update, LateUpdate; OnDisable when disabled or deactivated; OnDestroy when destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal readonly List<Coroutine> Routines = new();

    internal bool AwakeCalled { get; set; }
    internal bool StartCalled { get; set; }
    internal bool EnableState { get; set; }
    internal int LoopSlot { get; set; } = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => !IsDestroyed && _enabled && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    protected virtual void FixedUpdate() { }
    internal void CallFixedUpdate() => FixedUpdate();
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();
    protected virtual void OnDrawGizmos() { }
    internal void CallOnDrawGizmos() => OnDrawGizmos();
    protected virtual void OnApplicationPause(bool paused) { }
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Coroutine.Start(this, routine, null);
    }

    /// <summary>Starts the routine method of this component with that name (one optional argument).</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var method = Coroutine.FindRoutineMethod(GetType(), methodName, value is not null);
        if (method is null)
        {
            EngineLog.LogError($"Coroutine '{methodName}' couldn't be started: no such routine method on {GetType().FullName}.");
            return null;
        }
        var args = method.GetParameters().Length == 1 ? new[] { value } : Array.Empty<object?>();
        var routine = (System.Collections.IEnumerator)method.Invoke(this, args)!;
        return Coroutine.Start(this, routine, methodName);
    }

    public void StopCoroutine(System.Collections.IEnumerator routine)
    {
        foreach (var r in Routines.ToArray())
            if (ReferenceEquals(r.Root, routine)) r.Stop();
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopCoroutine(string methodName)
    {
        foreach (var r in Routines.ToArray())
            if (r.MethodName == methodName) r.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
    }
}
