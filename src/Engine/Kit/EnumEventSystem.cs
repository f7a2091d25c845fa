using System.Runtime.CompilerServices;

namespace Engine.Kit;

/// <summary>
/// Event bus keyed by an enumeration value; a send carries an argument list, and each handler receives
/// the key as an integer and that list. Keys of different enumerations never meet, even with equal
/// values. Same send rules as <see cref="TypeEventSystem"/>.
/// </summary>
public sealed class EnumEventSystem
{
    /// <summary>The bus shared by the whole process.</summary>
    public static readonly EnumEventSystem Global = new();

    private readonly Dictionary<(Type, long), HandlerList<Action<int, object?[]>>> _events = new();

    public IUnRegister Register<TKey>(TKey key, Action<int, object?[]> onEvent) where TKey : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(onEvent);
        var id = Id(key);
        if (!_events.TryGetValue(id, out var handlers))
        {
            handlers = new HandlerList<Action<int, object?[]>>();
            _events.Add(id, handlers);
        }
        return handlers.Add(onEvent);
    }

    public void UnRegister<TKey>(TKey key, Action<int, object?[]> onEvent) where TKey : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(onEvent);
        if (_events.TryGetValue(Id(key), out var handlers)) handlers.Remove(onEvent);
    }

    /// <summary>Drops every handler of the key.</summary>
    public void UnRegisterAll<TKey>(TKey key) where TKey : struct, Enum => _events.Remove(Id(key));

    public void Send<TKey>(TKey key, params object?[] args) where TKey : struct, Enum
    {
        if (!_events.TryGetValue(Id(key), out var handlers)) return;
        args ??= Array.Empty<object?>();
        var value = (int)Value(key);
        foreach (var registration in handlers.Snapshot)
            if (registration.IsLive()) registration.Handler(value, args);
    }

    /// <summary>Drops every registration.</summary>
    public void Clear() => _events.Clear();

    private static (Type, long) Id<TKey>(TKey key) where TKey : struct, Enum => (typeof(TKey), Value(key));

    // Reads the value in the enumeration's own width, without boxing.
    private static long Value<TKey>(TKey key) where TKey : struct, Enum => Unsafe.SizeOf<TKey>() switch
    {
        1 => Width<TKey>.Signed ? Unsafe.As<TKey, sbyte>(ref key) : Unsafe.As<TKey, byte>(ref key),
        2 => Width<TKey>.Signed ? Unsafe.As<TKey, short>(ref key) : Unsafe.As<TKey, ushort>(ref key),
        4 => Width<TKey>.Signed ? Unsafe.As<TKey, int>(ref key) : Unsafe.As<TKey, uint>(ref key),
        _ => Unsafe.As<TKey, long>(ref key),
    };

    private static class Width<TKey> where TKey : struct, Enum
    {
        internal static readonly bool Signed = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TKey))) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;
    }
}
