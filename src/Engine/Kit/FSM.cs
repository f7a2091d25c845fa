namespace Engine.Kit;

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
