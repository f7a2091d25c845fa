/*
 * Adapts optional callbacks to IState, so an FSM can run a state without a dedicated class;
 * FSM.State creates and registers one when the id is free.
 */
namespace Engine.Kit;

/// <summary>A state made of callbacks, set one by one; each setter returns the state for chaining.</summary>
public sealed class CustomState : IState
{
    private Func<bool>? _condition;
    private Action? _enter, _update, _fixedUpdate, _exit;

    /// <summary>
    /// Replaces the earlier callback rather than adding to it, as the other setters do; null clears
    /// it.
    /// </summary>
    public CustomState OnCondition(Func<bool> condition) { _condition = condition; return this; }

    public CustomState OnEnter(Action enter) { _enter = enter; return this; }

    public CustomState OnUpdate(Action update) { _update = update; return this; }

    public CustomState OnFixedUpdate(Action fixedUpdate) { _fixedUpdate = fixedUpdate; return this; }

    public CustomState OnExit(Action exit) { _exit = exit; return this; }

    /// <summary>
    /// Without a callback the answer is true, so ChangeState is not blocked.
    /// </summary>
    public bool Condition() => _condition?.Invoke() ?? true;

    public void Enter() => _enter?.Invoke();

    public void Update() => _update?.Invoke();

    public void FixedUpdate() => _fixedUpdate?.Invoke();

    public void Exit() => _exit?.Invoke();
}
