/*
 * Holds a scene object's component list and active flag, and answers component lookups on the
 * object, below it and above it. The tree itself lives in the transforms: searches and destruction
 * walk from transform to transform and come back through each one's gameObject. Adding a component
 * creates it, attaches it and then reports it to Lifecycle, which is also told of changes in
 * effective activity and of destruction. Lookups skip destroyed components, because a type test
 * alone still matches them.
 */
using System.Reflection;

namespace Engine.Runtime;

/// <summary>A named scene object: a transform, components, an active flag and children.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// In order of attachment, with the transform put first by the constructor; single lookups
    /// return the earliest match, so this order decides which one wins.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject") : this(name, register: true) { }

    /// <summary>
    /// With register false the object is set up the same way but not entered in the scene.
    /// </summary>
    internal GameObject(string name, bool register)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        if (register) Scene.Register(this);
        // Objects made in code are awake at once, as an engine does for an active root.
        Awakened = true;
    }

    public Transform transform { get; }

    /// <summary>Kept across scene loads (set through DontDestroyOnLoad on the root).</summary>
    internal bool KeptAcrossLoads { get; set; }

    /// <summary>Set once the components of the object have had their creation callback opportunity.</summary>
    internal bool Awakened { get; set; }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Walks up the parents, so one inactive ancestor makes the whole subtree inactive whatever its
    /// own flags say.
    /// </summary>
    public bool activeInHierarchy => !IsDestroyed && _activeSelf && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);

    public GameObject gameObject => this;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        // The effective state is read on both sides of the write because only a change in it is
        // reported. Under an inactive parent, going from true to false reads false both times: the
        // flag is stored and Lifecycle hears nothing.
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        var nowActive = activeInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActivationChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{name}'.");
        var component = CreateComponent(type);
        // Attached before Lifecycle is told, so the component already has its object and can be
        // found by lookups at that point.
        AttachComponent(component);
        Lifecycle.ComponentAdded(component);
        return component;
    }

    internal static Component CreateComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a component type.", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("A scene object has exactly one transform.", nameof(type));
        // Non-public constructors count too; an exception thrown inside one arrives wrapped in a
        // TargetInvocationException.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"Component type '{type.FullName}' has no parameterless constructor.", nameof(type));
        return (Component)ctor.Invoke(null);
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    /// <summary>
    /// Only takes the component off the list; it neither marks it destroyed nor notifies Lifecycle.
    /// </summary>
    internal void DetachComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or below, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            // An inactive object ends the descent here, since everything below it is inactive as
            // well.
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.transform.Children)
                Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by exact name anywhere in the scene.</summary>
    public static GameObject? Find(string name) => Scene.FindActive(name);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first, as engines do, then this object's components.
        foreach (var child in transform.Children.ToArray())
            child.gameObject.DestroyNow();
        // Runs before any flag is set, so this object and its components still count as alive
        // during the call.
        Lifecycle.DestroyingObject(this);
        // Last added first, leaving the transform until the end. The components stay in the list,
        // and their flag is what hides them from lookups.
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            c.IsDestroyed = true;
        }
        IsDestroyed = true;
        transform.DetachFromParent();
        Scene.Unregister(this);
    }
}
