using System.Runtime.ExceptionServices;

namespace Content;

/// <summary>
/// Runs asynchronous work for a synchronous caller (a process's start, a Dispose) and waits for it at most a
/// limit; its failure comes out as itself, not wrapped.
/// </summary>
public static class BoundedWait
{
    public static void Run(Func<Task> work, TimeSpan limit, string what)
    {
        // Off the caller's synchronization context: the engine's main thread would wait on itself.
        var task = Task.Run(work);
        try
        {
            if (task.Wait(limit)) return;
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
        throw new TimeoutException($"{what} did not finish within {limit.TotalSeconds:0} s.");
    }
}
