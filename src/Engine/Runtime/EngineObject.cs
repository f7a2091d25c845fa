namespace Engine.Runtime;

/// <summary>
/// Base of every engine object. A destroyed object compares equal to null, so "obj == null" is the
/// engine's liveness test, as game code expects.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = string.Empty;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (or its destruction has run).</summary>
    internal bool IsDestroyed { get; set; }

    /// <summary>True when Destroy was called and the end of frame has not come yet.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Live test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aLive = IsAlive(a);
        var bLive = IsAlive(b);
        // Destroyed objects and null are all "none" to game code.
        if (!aLive || !bLive) return aLive == bLive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !IsAlive(this);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj) || obj!.DestroyPending) return;
        obj.DestroyPending = true;
        EngineLoop.Instance.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now: its destruction callbacks run inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    /// <summary>Keeps a root object (and its children) alive through scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || !IsAlive(go)) return;
        go.transform.root.gameObject.KeptAcrossLoads = true;
    }

    /// <summary>Creates the objects of a template under a parent (or at the root when parent is null).</summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        return prefab.Instantiate(parent, worldPositionStays);
    }

    /// <summary>
    /// Copies a live object tree: every component keeps its serialised state, the fields of its base classes
    /// included; references to objects of the tree follow the copy.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCopy.Instantiate(original, parent, worldPositionStays);
    }

    internal abstract void DestroyNow();
}
