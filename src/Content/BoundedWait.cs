using System.Runtime.ExceptionServices;

namespace Content;

/// <summary>
/// Runs asynchronous work for a synchronous caller (a process's start, a command, a Dispose) and waits for it
/// at most a limit; its failure comes out as itself, not wrapped.
/// </summary>
public static class BoundedWait
{
    public static void Run(Func<Task> work, TimeSpan limit, string what) => Run(async () =>
    {
        await work().ConfigureAwait(false);
        return true;
    }, limit, what);

    public static T Run<T>(Func<Task<T>> work, TimeSpan limit, string what)
    {
        T result = default!;
        // Off the caller's synchronization context: the engine's main thread would wait on itself.
        var task = Task.Run(async () => result = await work().ConfigureAwait(false));
        try
        {
            if (task.Wait(limit)) return result;
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
        throw new TimeoutException($"{what} did not finish within {Describe(limit)}.");
    }

    private static string Describe(TimeSpan limit) =>
        limit.TotalMinutes >= 2 ? $"{limit.TotalMinutes:0} min" : limit.TotalSeconds >= 1 ? $"{limit.TotalSeconds:0} s" : $"{limit.TotalMilliseconds:0} ms";
}
