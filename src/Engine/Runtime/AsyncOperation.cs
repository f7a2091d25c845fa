namespace Engine.Runtime;

/// <summary>
/// A step-wise operation that completes over frames. It can be polled (isDone, progress), awaited
/// (polled once a frame on the main thread) or watched through <see cref="completed"/>.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;
    private volatile bool _isDone;

    public bool isDone => _isDone;

    public virtual float progress { get; protected set; }

    /// <summary>Raised on the main thread when done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (_isDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal override bool KeepWaiting => !_isDone;

    /// <summary>Marks the operation done; call on the main thread.</summary>
    protected void Complete()
    {
        if (_isDone) return;
        progress = 1f;
        _isDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
