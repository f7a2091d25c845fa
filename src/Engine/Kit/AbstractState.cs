namespace Engine.Kit;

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
