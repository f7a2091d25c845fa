using System.Runtime.CompilerServices;
using Engine.Runtime;
using Engine.Web;

namespace Engine.Tasks;

/// <summary>
/// Awaiting a sent web request. When to expect the continuation:
/// <list type="bullet">
/// <item>The transfer ends in the background; the request completes at the start of the next update phase
/// (with the main-thread posts, before the components' per-frame pass) and the awaiting code resumes inline
/// there, in that same frame.</item>
/// <item>A success yields the request; a connection, protocol or data processing error fails the await with a
/// <see cref="WebRequestException"/> (the error text, plus a line break and the response text when not blank).</item>
/// <item>The token is checked once a frame at <c>timing</c> (the update phase by default). In the first pass that
/// finds it cancelled, the request is aborted and the await ends in that pass: as a cancellation, or as
/// (true, request) with <see cref="ToTaskWithCancelFlag"/>. A token cancelled earlier in that same pass (by a
/// frame-time timer at the same point, for instance) is found in that pass.</item>
/// <item>A token already cancelled at the call aborts the request and ends the await at once.</item>
/// </list>
/// </summary>
public static class WebRequestTaskExtensions
{
    public static TaskAwaiter<WebRequest> GetAwaiter(this WebRequestAsyncOperation operation) => operation.ToTask().GetAwaiter();

    /// <summary>Awaits the request; a cancellation aborts it and fails the await as cancelled.</summary>
    public static async Task<WebRequest> ToTask(this WebRequestAsyncOperation operation, CancellationToken token = default, PlayerLoopTiming timing = PlayerLoopTiming.Update)
    {
        var (canceled, request) = await Wait(operation, token, timing).ConfigureAwait(true);
        if (canceled) throw new OperationCanceledException($"Web request {request} was cancelled.", token);
        return request;
    }

    /// <summary>Awaits the request; a cancellation aborts it and is answered as (true, request) instead of a failure.</summary>
    public static Task<(bool IsCanceled, WebRequest Request)> ToTaskWithCancelFlag(this WebRequestAsyncOperation operation, CancellationToken token = default, PlayerLoopTiming timing = PlayerLoopTiming.Update) =>
        Wait(operation, token, timing);

    private static Task<(bool, WebRequest)> Wait(WebRequestAsyncOperation operation, CancellationToken token, PlayerLoopTiming timing)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var request = operation.webRequest;
        if (operation.isDone) return Settled(request);
        if (token.IsCancellationRequested)
        {
            request.Abort();
            return Task.FromResult((true, request));
        }
        var tcs = new TaskCompletionSource<(bool, WebRequest)>();
        GameTask.PostToMain(() =>
        {
            var finished = false;
            Action<AsyncOperation> onDone = _ =>
            {
                if (finished) return;
                finished = true;
                Settle(tcs, request);
            };
            operation.completed += onDone;
            if (finished || !token.CanBeCanceled) return;
            EngineLoop.Instance.ScheduleRepeating(timing, () =>
            {
                if (finished) return false;
                if (!token.IsCancellationRequested) return true;
                finished = true;
                operation.completed -= onDone;
                request.Abort();
                tcs.TrySetResult((true, request));
                return false;
            });
        });
        return tcs.Task;
    }

    private static Task<(bool, WebRequest)> Settled(WebRequest request)
    {
        var tcs = new TaskCompletionSource<(bool, WebRequest)>();
        Settle(tcs, request);
        return tcs.Task;
    }

    private static void Settle(TaskCompletionSource<(bool, WebRequest)> tcs, WebRequest request)
    {
        if (request.result == WebRequestResult.Success) tcs.TrySetResult((false, request));
        else tcs.TrySetException(new WebRequestException(request));
    }
}
