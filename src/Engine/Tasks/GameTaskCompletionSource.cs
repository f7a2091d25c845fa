namespace Engine.Tasks;

/// <summary>
/// A completion source whose waiters resume inline when completed on the main thread (the default .NET
/// behaviour with the main-thread context captured).
/// </summary>
public sealed class GameTaskCompletionSource<T>
{
    private readonly TaskCompletionSource<T> _tcs = new();
    public Task<T> Task => _tcs.Task;
    public bool TrySetResult(T value) => _tcs.TrySetResult(value);
    public bool TrySetException(Exception e) => _tcs.TrySetException(e);
    public bool TrySetCanceled() => _tcs.TrySetCanceled();
}

public sealed class GameTaskCompletionSource
{
    private readonly TaskCompletionSource _tcs = new();
    public Task Task => _tcs.Task;
    public bool TrySetResult() => _tcs.TrySetResult();
    public bool TrySetException(Exception e) => _tcs.TrySetException(e);
    public bool TrySetCanceled() => _tcs.TrySetCanceled();
}
