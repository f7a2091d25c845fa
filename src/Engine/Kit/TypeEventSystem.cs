namespace Engine.Kit;

/// <summary>
/// Event bus keyed by the record's type. Handlers run synchronously on the sender's thread, in
/// registration order; a handler that registers or unregisters during a send does not change that send.
/// Main thread only, like the scene.
/// </summary>
public sealed class TypeEventSystem
{
    /// <summary>The bus shared by the whole process.</summary>
    public static readonly TypeEventSystem Global = new();

    private readonly Dictionary<Type, object> _events = new();

    public IUnRegister Register<T>(Action<T> onEvent)
    {
        ArgumentNullException.ThrowIfNull(onEvent);
        return Handlers<T>(create: true)!.Add(onEvent);
    }

    public void UnRegister<T>(Action<T> onEvent)
    {
        ArgumentNullException.ThrowIfNull(onEvent);
        Handlers<T>(create: false)?.Remove(onEvent);
    }

    /// <summary>Sends a new record made by its default constructor.</summary>
    public void Send<T>() where T : new() => Send(new T());

    public void Send<T>(T e)
    {
        var handlers = Handlers<T>(create: false);
        if (handlers is null) return;
        foreach (var registration in handlers.Snapshot)
            if (registration.IsLive()) registration.Handler(e);
    }

    /// <summary>Drops every registration.</summary>
    public void Clear() => _events.Clear();

    private HandlerList<Action<T>>? Handlers<T>(bool create)
    {
        if (_events.TryGetValue(typeof(T), out var list)) return (HandlerList<Action<T>>)list;
        if (!create) return null;
        var created = new HandlerList<Action<T>>();
        _events.Add(typeof(T), created);
        return created;
    }
}
