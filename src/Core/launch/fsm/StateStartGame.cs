using Engine.Kit;

namespace Launch.Fsm;

/// <summary>Goes straight on to the package initialisation.</summary>
public sealed class StateStartGame(FSM<LaunchState> fsm, Launch target) : LaunchStateBase(fsm, target)
{
    protected override void OnEnter() => Fsm.ChangeState(LaunchState.InitPackage);
}
