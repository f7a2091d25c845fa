/*
 * Passes calls on to a private state machine, separate from the one Launch builds, so a state must
 * be added here before it is started.
 */
using Engine.Kit;
using Engine.Tasks;

namespace Launch;

/// <summary>A wrapper over a boot machine of its own; offered to the game logic.</summary>
public class LaunchFsm
{
    private readonly FSM<LaunchState> Fsm = new();

    public void AddState(LaunchState id, IState state) => Fsm.AddState(id, state);

    /// <summary>
    /// Starts inside GameTask.Void, whereas ChangeState calls the machine directly.
    /// </summary>
    public void StartState(LaunchState id) => GameTask.Void(() =>
    {
        Fsm.StartState(id);
        return Task.CompletedTask;
    });

    /// <summary>
    /// Only forwards to StartState; nothing is cleared here first.
    /// </summary>
    public void ReStartState(LaunchState id) => StartState(id);

    public void ChangeState(LaunchState id) => Fsm.ChangeState(id);

    public void OnStateChanged(Action<LaunchState, LaunchState> callback) => Fsm.OnStateChanged(callback);

    public CustomState? GetState(LaunchState id) => Fsm.State(id);

    public LaunchState GetCurState() => Fsm.CurrentStateId;
}
