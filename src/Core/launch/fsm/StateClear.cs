using Engine.Kit;

namespace Launch.Fsm;

/// <summary>The terminal state: the game logic owns the run.</summary>
public sealed class StateClear(FSM<LaunchState> fsm, Launch target) : LaunchStateBase(fsm, target)
{
    protected override void OnEnter() { }
}
