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
        // Off the caller's synchronization context: the engine's main thread would wait on itself.
        var task = Task.Run(work);
        try
        {
            if (task.Wait(limit)) return ResultOf(task);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
        throw new TimeoutException($"{what} did not finish within {Describe(limit)}.");
    }

#pragma warning disable RS0030 // the task has completed, so its result is there
    private static T ResultOf<T>(Task<T> done) => done.Result;
#pragma warning restore RS0030

    private static string Describe(TimeSpan limit) => limit.TotalMinutes >= 2 ? $"{limit.TotalMinutes:0} min" : $"{limit.TotalSeconds:0} s";
}
