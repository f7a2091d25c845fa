using Engine.Kit;
using Engine.Runtime;
using Engine.Tasks;
using Framework;
using Launch.View;

namespace Launch.Fsm;

/// <summary>
/// Base of the boot states. A state's body runs fire-and-forget from its entry; a failure that escapes it
/// is logged and offered in a retry-or-quit dialog, so the player is never left on a frozen loading screen.
/// </summary>
public abstract class LaunchStateBase : AbstractState<LaunchState, Launch>
{
    protected LaunchStateBase(FSM<LaunchState> fsm, Launch target) : base(fsm, target)
    {
    }

    /// <summary>The boot machine this state belongs to.</summary>
    public FSM<LaunchState> Machine => Fsm;

    /// <summary>Runs the state's entry directly, as a dialog's retry does (no state change).</summary>
    public void Retry() => OnEnter();

    /// <summary>Starts a body; an escaped failure opens the retry dialog whose confirm runs <paramref name="retry"/> (the entry by default).</summary>
    protected void RunBody(Func<Task> body, Action? retry = null)
    {
        var again = retry ?? OnEnter;
        GameTask.Void(async () =>
        {
            try
            {
                await body();
            }
            catch (Exception e)
            {
                // A cancellation counts too: nothing cancels a boot step on purpose, so one that escapes is a
                // time-out or an abort, and without the dialog the boot would stop silently.
                EngineLog.LogError($"Boot step {GetType().Name} failed: {e}");
                OpenRetryDialog(FailureText(e), again);
            }
        });
    }

    /// <summary>The retry-or-quit dialog: empty title, confirm retries, cancel quits.</summary>
    protected static void OpenRetryDialog(string? content, Action retry) =>
        UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData("", content, retry, Application.Quit));

    private static string FailureText(Exception e) => e switch
    {
        FrameworkException or TemplateException => e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    protected override void OnUpdate() { }
    protected override void OnFixedUpdate() { }
    protected override void OnExit() { }
}
