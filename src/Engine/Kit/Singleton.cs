using System.Reflection;

namespace Engine.Kit;

/// <summary>
/// Base of lazily created singletons: T keeps its constructor private, and the first read of
/// <see cref="Instance"/> creates the one instance under a lock, so threads racing for it get the same one.
/// </summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    private static readonly object Gate = new();
    private static T? s_instance;
    private static bool s_creating;

    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref s_instance);
            if (instance is not null) return instance;
            lock (Gate)
            {
                if (s_instance is not null) return s_instance;
                if (s_creating)
                    throw new InvalidOperationException($"{typeof(T).FullName}.Instance was read while the instance was being created.");
                s_creating = true;
                try
                {
                    instance = Create();
                    instance.OnSingletonInit();
                }
                finally
                {
                    s_creating = false;
                }
                Volatile.Write(ref s_instance, instance);
                KitRuntime.OnReset(Forget);
                return instance;
            }
        }
    }

    public virtual void OnSingletonInit() { }

    /// <summary>Forgets the instance; the next read of <see cref="Instance"/> creates a new one.</summary>
    public virtual void Dispose()
    {
        lock (Gate)
            if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private static T Create()
    {
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"Singleton {typeof(T).FullName} needs a private constructor without parameters.");
        return (T)ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    internal static void Forget()
    {
        lock (Gate) s_instance = null;
    }
}
