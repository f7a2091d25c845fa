using Engine.Kit;

namespace Launch.Fsm;

/// <summary>Registered but never entered by the boot: the manifest update is a step of the version check.</summary>
public sealed class StateUpdateManifest(FSM<LaunchState> fsm, Launch target) : LaunchStateBase(fsm, target)
{
    protected override void OnEnter() => Fsm.ChangeState(LaunchState.DownloadResource);
}
