namespace Engine.Kit;

/// <summary>A state of an <see cref="FSM{TStateId}"/>.</summary>
public interface IState
{
    /// <summary>Asked before the machine changes to this state; false keeps the current one.</summary>
    bool Condition();

    void Enter();

    void Update();

    void FixedUpdate();

    void Exit();
}

/// <summary>
/// State machine keyed by an enumeration. <see cref="StartState"/> enters a state without leaving another;
/// <see cref="ChangeState"/> leaves the current state and enters the target, change callbacks between the
/// two, all inside the call. Main thread only.
/// </summary>
public sealed class FSM<TStateId> where TStateId : struct, Enum
{
    private static readonly EqualityComparer<TStateId> Ids = EqualityComparer<TStateId>.Default;

    private readonly Dictionary<TStateId, IState> _states = new();
    private Action<TStateId, TStateId>? _onStateChanged;

    /// <summary>The state entered last, or null before any start.</summary>
    public IState? CurrentState { get; private set; }

    /// <summary>The id of the current state; the enumeration's default before any start.</summary>
    public TStateId CurrentStateId { get; private set; }

    /// <summary>The id left by the last change (after a start: the started id).</summary>
    public TStateId PreviousStateId { get; private set; }

    public IReadOnlyDictionary<TStateId, IState> States => _states;

    /// <summary>Registers a state under an id; each id takes one state.</summary>
    public void AddState(TStateId id, IState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!_states.TryAdd(id, state))
            throw new ArgumentException($"A state is already registered under {typeof(TStateId).Name}.{id}.", nameof(id));
    }

    /// <summary>
    /// The custom state under the id, built with its callbacks: the registered one when it is a
    /// <see cref="CustomState"/>, null when the id holds a state of another kind, and a new empty one,
    /// registered under the id, when the id is free.
    /// </summary>
    public CustomState? State(TStateId id)
    {
        if (_states.TryGetValue(id, out var existing)) return existing as CustomState;
        var state = new CustomState();
        _states.Add(id, state);
        return state;
    }

    /// <summary>Adds a callback run on every change with the previous and the new id; callbacks accumulate.</summary>
    public void OnStateChanged(Action<TStateId, TStateId> onStateChanged)
    {
        ArgumentNullException.ThrowIfNull(onStateChanged);
        _onStateChanged += onStateChanged;
    }

    /// <summary>Enters a registered state; no state is left, no condition asked, no callback run. An unknown id does nothing.</summary>
    public void StartState(TStateId id)
    {
        if (!_states.TryGetValue(id, out var state)) return;
        PreviousStateId = id;
        CurrentState = state;
        CurrentStateId = id;
        state.Enter();
    }

    /// <summary>
    /// Leaves the current state for the one under the id. Nothing happens for the current id, an
    /// unregistered id, before any start, or when the target's condition answers false.
    /// </summary>
    public void ChangeState(TStateId id)
    {
        if (Ids.Equals(id, CurrentStateId)) return;
        if (!_states.TryGetValue(id, out var target)) return;
        var current = CurrentState;
        if (current is null) return;
        if (!target.Condition()) return;
        current.Exit();
        var previous = CurrentStateId;
        PreviousStateId = previous;
        CurrentState = target;
        CurrentStateId = id;
        _onStateChanged?.Invoke(previous, id);
        target.Enter();
    }

    /// <summary>Runs the current state's per-frame step.</summary>
    public void Update() => CurrentState?.Update();

    /// <summary>Runs the current state's fixed step.</summary>
    public void FixedUpdate() => CurrentState?.FixedUpdate();
}

/// <summary>Base of states that belong to a machine and work on a target object.</summary>
public abstract class AbstractState<TStateId, TTarget> : IState where TStateId : struct, Enum
{
    protected AbstractState(FSM<TStateId> fsm, TTarget target)
    {
        Fsm = fsm ?? throw new ArgumentNullException(nameof(fsm));
        Target = target;
    }

    /// <summary>The machine this state belongs to.</summary>
    protected FSM<TStateId> Fsm { get; }

    /// <summary>The object the state works on.</summary>
    protected TTarget Target { get; }

    public bool Condition() => OnCondition();

    public void Enter() => OnEnter();

    public void Update() => OnUpdate();

    public void FixedUpdate() => OnFixedUpdate();

    public void Exit() => OnExit();

    protected virtual bool OnCondition() => true;

    protected virtual void OnEnter() { }

    protected virtual void OnUpdate() { }

    protected virtual void OnFixedUpdate() { }

    protected virtual void OnExit() { }
}

/// <summary>A state made of callbacks, set one by one; each setter returns the state for chaining.</summary>
public sealed class CustomState : IState
{
    private Func<bool>? _condition;
    private Action? _enter, _update, _fixedUpdate, _exit;

    public CustomState OnCondition(Func<bool> condition) { _condition = condition; return this; }

    public CustomState OnEnter(Action enter) { _enter = enter; return this; }

    public CustomState OnUpdate(Action update) { _update = update; return this; }

    public CustomState OnFixedUpdate(Action fixedUpdate) { _fixedUpdate = fixedUpdate; return this; }

    public CustomState OnExit(Action exit) { _exit = exit; return this; }

    public bool Condition() => _condition?.Invoke() ?? true;

    public void Enter() => _enter?.Invoke();

    public void Update() => _update?.Invoke();

    public void FixedUpdate() => _fixedUpdate?.Invoke();

    public void Exit() => _exit?.Invoke();
}
