using System.Reflection;

namespace Engine.Kit;

/// <summary>
/// One architecture per type T, created on first use of <see cref="Interface"/>: the instance runs
/// <see cref="Init"/> (where it registers its systems), then each registered system is initialised, in
/// registration order. <see cref="Deinit"/> ends it; the next access builds a new one.
/// </summary>
public abstract class Architecture<T> : IArchitecture where T : Architecture<T>
{
    private static readonly object Gate = new();
    private static T? s_instance;
    private static T? s_building;

    // Registration order is initialisation order; the map finds a system by the type it was registered under.
    private readonly List<ISystem> _systems = new();
    private readonly Dictionary<Type, ISystem> _byType = new();
    private bool _initialized;

    /// <summary>The one architecture of type T; the first access creates and initialises it.</summary>
    public static IArchitecture Interface
    {
        get
        {
            var instance = Volatile.Read(ref s_instance);
            if (instance is not null) return instance;
            lock (Gate)
            {
                if (s_instance is not null) return s_instance;
                // The lock is re-entrant: a system that asks for the architecture while it initialises gets
                // the one being built; other threads wait until it is complete.
                if (s_building is not null) return s_building;
                instance = Create();
                s_building = instance;
                try
                {
                    instance.Init();
                    // By index: a system may register another while it initialises; that one follows in order.
                    for (var i = 0; i < instance._systems.Count; i++) InitSystem(instance._systems[i]);
                    instance._initialized = true;
                }
                finally
                {
                    s_building = null;
                }
                Volatile.Write(ref s_instance, instance);
                KitRuntime.OnReset(Forget);
                return instance;
            }
        }
    }

    /// <summary>True once <see cref="Init"/> and the initialisation of its systems have completed.</summary>
    public bool Initialized => _initialized;

    /// <summary>Registers the architecture's systems.</summary>
    protected abstract void Init();

    /// <summary>Runs first when the architecture is ended, before its systems are de-initialised.</summary>
    protected virtual void OnDeinit() { }

    public void RegisterSystem<TSystem>(TSystem system) where TSystem : class, ISystem
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_byType.ContainsKey(typeof(TSystem)))
            throw new InvalidOperationException($"A system is already registered as {typeof(TSystem).FullName} in {GetType().FullName}.");
        system.SetArchitecture(this);
        _byType.Add(typeof(TSystem), system);
        _systems.Add(system);
        if (_initialized) InitSystem(system);
    }

    public TSystem? GetSystem<TSystem>() where TSystem : class, ISystem =>
        _byType.TryGetValue(typeof(TSystem), out var system) ? (TSystem)system : null;

    /// <summary>De-initialises the systems (the last registered first) and forgets this architecture.</summary>
    public void Deinit()
    {
        lock (Gate)
        {
            OnDeinit();
            for (var i = _systems.Count - 1; i >= 0; i--)
            {
                var system = _systems[i];
                if (!system.Initialized) continue;
                system.Deinit();
                system.Initialized = false;
            }
            _systems.Clear();
            _byType.Clear();
            _initialized = false;
            if (ReferenceEquals(s_instance, this)) s_instance = null;
        }
    }

    /// <summary>Its type name, as logs show it.</summary>
    public override string ToString() => GetType().FullName ?? GetType().Name;

    private static void InitSystem(ISystem system)
    {
        if (system.Initialized) return;
        system.Init();
        system.Initialized = true;
    }

    private static T Create()
    {
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"Architecture {typeof(T).FullName} needs a constructor without parameters.");
        return (T)ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    private static void Forget()
    {
        lock (Gate) s_instance = null;
    }
}
