using System.Runtime.CompilerServices;
using Engine.Runtime;

namespace Engine.Tasks;

/// <summary>
/// The frame-driven task library over .NET tasks. Every continuation runs on the main thread:
/// <list type="bullet">
/// <item><c>await GameTask.Yield(t)</c> resumes at the next pass of loop point t: in the current frame when that
/// point has not run yet, else in the next frame.</item>
/// <item><c>Delay</c> counts scaled frame time (or unscaled when asked) from the next frame on, checked at its
/// loop point, and resumes in the frame whose time reaches the duration.</item>
/// <item>A completion source completed on the main thread resumes its waiters inline, inside the completing call.</item>
/// <item>A task completed on another thread resumes its waiters at the start of the next update phase.</item>
/// </list>
/// </summary>
public static class GameTask
{
    public static Task CompletedTask => Task.CompletedTask;

    public static Task<T> FromResult<T>(T value) => Task.FromResult(value);

    /// <summary>Awaitable that resumes at the next pass of a loop point.</summary>
    public static YieldAwaitable Yield(PlayerLoopTiming timing = PlayerLoopTiming.Update) => new(timing);

    /// <summary>Resumes after the next frame's update point.</summary>
    public static async Task NextFrame(PlayerLoopTiming timing = PlayerLoopTiming.Update, CancellationToken token = default)
    {
        var frame = Time.frameCount;
        do
        {
            token.ThrowIfCancellationRequested();
            await Yield(timing);
        }
        while (Time.frameCount == frame);
        token.ThrowIfCancellationRequested();
    }

    /// <summary>Waits a number of frames at a loop point.</summary>
    public static async Task DelayFrame(int frames, PlayerLoopTiming timing = PlayerLoopTiming.Update, CancellationToken token = default)
    {
        for (var i = 0; i < frames; i++)
        {
            token.ThrowIfCancellationRequested();
            await Yield(timing);
        }
        token.ThrowIfCancellationRequested();
    }

    public static Task Delay(int milliseconds, bool ignoreTimeScale = false, PlayerLoopTiming timing = PlayerLoopTiming.Update, CancellationToken token = default) =>
        Delay(TimeSpan.FromMilliseconds(milliseconds), ignoreTimeScale, timing, token);

    /// <summary>Waits a time counted in frame time: scaled by default (stops at time scale 0), unscaled when asked.</summary>
    public static Task Delay(TimeSpan duration, bool ignoreTimeScale = false, PlayerLoopTiming timing = PlayerLoopTiming.Update, CancellationToken token = default)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var tcs = new TaskCompletionSource();
        var seconds = duration.TotalSeconds;
        var elapsed = 0.0;
        var startFrame = Time.frameCount;
        CancellationTokenRegistration reg = default;
        if (token.CanBeCanceled) reg = token.Register(() => PostToMain(() => tcs.TrySetCanceled(token)));
        EngineLoop.Instance.ScheduleRepeating(timing, () =>
        {
            if (tcs.Task.IsCompleted) return false;
            // Time starts counting with the frame after the call.
            if (Time.frameCount == startFrame) return true;
            elapsed += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            if (elapsed + 1e-7 < seconds) return true;
            reg.Dispose();
            tcs.TrySetResult();
            return false;
        });
        return tcs.Task;
    }

    /// <summary>Waits until the predicate holds, asked once a frame at the loop point (first in the current pass).</summary>
    public static Task WaitUntil(Func<bool> predicate, PlayerLoopTiming timing = PlayerLoopTiming.Update, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var tcs = new TaskCompletionSource();
        EngineLoop.Instance.ScheduleRepeating(timing, () =>
        {
            if (tcs.Task.IsCompleted) return false;
            if (token.IsCancellationRequested)
            {
                tcs.TrySetCanceled(token);
                return false;
            }
            bool done;
            try
            {
                done = predicate();
            }
            catch (Exception e)
            {
                tcs.TrySetException(e);
                return false;
            }
            if (!done) return true;
            tcs.TrySetResult();
            return false;
        });
        return tcs.Task;
    }

    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);
    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);
    public static Task<T[]> WhenAll<T>(IEnumerable<Task<T>> tasks) => Task.WhenAll(tasks);

    /// <summary>Runs an action on the main thread: inline when already there, else at the next update phase.</summary>
    public static void PostToMain(Action action)
    {
        if (EngineLoop.IsMainThread) action();
        else EngineLoop.Instance.Context.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Fire and forget: a failure goes to the engine log and never ends the process.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }
        task.ContinueWith(static t => Report(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Raised for every failure of a forgotten task (after it is logged).</summary>
    public static event Action<Exception>? UnobservedException;

    private static void Report(Task t)
    {
        if (!t.IsFaulted) return;
        var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
        if (e is OperationCanceledException) return;
        EngineLog.LogException(e);
        UnobservedException?.Invoke(e);
    }

    /// <summary>Starts an asynchronous step and forgets it (failures logged).</summary>
    public static void Void(Func<Task> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        Task t;
        try
        {
            t = step();
        }
        catch (Exception e)
        {
            t = Task.FromException(e);
        }
        t.Forget();
    }

    /// <summary>Cancels the source after a time counted in frame time at a loop point.</summary>
    public static void CancelAfterFrameTime(this CancellationTokenSource source, TimeSpan delay, bool ignoreTimeScale = false, PlayerLoopTiming timing = PlayerLoopTiming.Update)
    {
        ArgumentNullException.ThrowIfNull(source);
        Delay(delay, ignoreTimeScale, timing).ContinueWith(_ =>
        {
            try { source.Cancel(); }
            catch (ObjectDisposedException) { }
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Awaits a step-wise operation, polled once a frame.</summary>
    public static Task ToTask(this AsyncOperation operation, CancellationToken token = default, PlayerLoopTiming timing = PlayerLoopTiming.Update)
    {
        ArgumentNullException.ThrowIfNull(operation);
        return operation.isDone ? Task.CompletedTask : WaitUntil(() => operation.isDone, timing, token);
    }

    public static TaskAwaiter GetAwaiter(this AsyncOperation operation) => operation.ToTask().GetAwaiter();
}
