using System.Collections.Concurrent;

namespace Engine.Runtime;

/// <summary>
/// The main thread's synchronization context. Posts from any thread run at the start of the next update
/// phase; a Send from the main thread runs inline.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly EngineLoop _loop;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    internal MainThreadContext(EngineLoop loop) => _loop = loop;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _loop.MainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new AggregateException(failure);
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
