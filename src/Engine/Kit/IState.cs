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
