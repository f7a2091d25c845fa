using System.Collections.Concurrent;

namespace Engine.Runtime;

/// <summary>
/// The main thread's synchronization context. Posts from any thread run at the start of the next update
/// phase; a Send from the main thread runs inline, from another thread it waits for the main thread at most
/// <see cref="SendTimeout"/>.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    /// <summary>How long a Send from another thread waits for the main thread to run its callback.</summary>
    internal TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(30);

    private readonly EngineLoop _loop;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly ManualResetEventSlim _posted = new();

    internal MainThreadContext(EngineLoop loop) => _loop = loop;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _loop.MainThreadId)
        {
            d(state);
            return;
        }
        // Not disposed: a callback that starts after the sender gave up still sets it.
        var done = new ManualResetEventSlim();
        var stage = 0; // 0 queued, 1 started, 2 given up by the sender
        Exception? failure = null;
        Post(_ =>
        {
            if (Interlocked.CompareExchange(ref stage, 1, 0) != 0) return;
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        // A main thread that is blocked (on this thread, say) or a loop that no longer runs frames would
        // otherwise hold the sender for ever; a callback that has started is given as long again to end.
        if (!done.Wait(SendTimeout) && (Interlocked.CompareExchange(ref stage, 2, 0) == 0 || !done.Wait(SendTimeout)))
            throw new TimeoutException($"The main thread did not run a sent callback within {SendTimeout.TotalSeconds:0} s: it is blocked or runs no frames.");
        if (failure is not null) throw new AggregateException(failure);
    }

    /// <summary>
    /// Waits until something is posted or the time has passed; lets a host that steps frames by itself give
    /// background work the processor without sleeping past its result.
    /// </summary>
    internal bool WaitForPost(TimeSpan limit)
    {
        var posted = _posted.Wait(limit);
        _posted.Reset();
        return posted;
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void Drain()
    {
        // Only what is queued now; continuations posted while draining run next frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
