using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Assets;

/// <summary>
/// Base of every package operation: a status, an error text (empty unless failed) and a progress. The error
/// text is a short sentence a player can be shown (<see cref="FailureText"/>); the full technical text is
/// <see cref="ErrorDetail"/>, which is logged as an error when the operation fails. It is an
/// engine step-wise operation, so it can be awaited (polled once a frame) or watched through
/// <c>completed</c>; <see cref="Task"/> completes at the same moment. It always finishes on the main
/// thread, whatever thread did the work.
/// </summary>
public abstract class AssetOperation : AsyncOperation
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public OperationStatus Status { get; private set; } = OperationStatus.None;

    public string Error { get; private set; } = string.Empty;

    /// <summary>The full text of the failure: addresses, files, the underlying error; empty unless failed.</summary>
    public string ErrorDetail { get; private set; } = string.Empty;

    public float Progress => progress;

    public bool IsDone => isDone;

    /// <summary>Completes when the operation has finished, successfully or not; never faults.</summary>
    public Task Task => _done.Task;

    internal void MarkProcessing()
    {
        if (Status == OperationStatus.None) Status = OperationStatus.Processing;
    }

    internal void SetProgress(float value) => progress = Math.Clamp(value, 0f, 1f);

    /// <summary>Finishes successfully, on the main thread (posted there from other threads).</summary>
    internal void Succeed(Action? beforeDone = null) => Finish(OperationStatus.Succeeded, string.Empty, string.Empty, beforeDone);

    /// <summary>
    /// Finishes with a failure: <paramref name="detail"/> says what failed and on what, and is logged here;
    /// <paramref name="summary"/> is the player's sentence.
    /// </summary>
    internal void Fail(string detail, string summary, Action? beforeDone = null, bool log = true)
    {
        if (log) EngineLog.LogError(detail);
        Finish(OperationStatus.Failed, summary, detail, beforeDone);
    }

    private void Finish(OperationStatus status, string error, string detail, Action? beforeDone)
    {
        GameTask.PostToMain(() =>
        {
            if (isDone) return;
            beforeDone?.Invoke();
            Status = status;
            Error = error;
            ErrorDetail = detail;
            Complete();
            _done.TrySetResult();
        });
    }

    /// <summary>Runs background work and finishes the operation with its outcome (a failure's detail and sentence).</summary>
    internal void RunInBackground(Func<Task> work, Func<Exception, (string Detail, string Summary)> describe)
    {
        MarkProcessing();
        System.Threading.Tasks.Task.Run(async () =>
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                var (detail, summary) = describe(e);
                Fail(detail, summary);
            }
        });
    }

    public override string ToString() => $"{GetType().Name} {Status}" + (ErrorDetail.Length > 0 ? ": " + ErrorDetail : "");
}
