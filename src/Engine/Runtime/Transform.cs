namespace Engine.Runtime;

/// <summary>
/// The node of a scene object in the hierarchy: parent, ordered children, local position and scale, and,
/// for UI, a rect (anchors, pivot, size, position relative to the anchors).
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root => _parent is null ? this : _parent.root;

    public IReadOnlyList<Transform> Children => _children;

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 localPosition { get; set; }
    public Vector3 localScale { get; set; } = Vector3.one;

    /// <summary>World position: parents' positions and scales applied.</summary>
    public Vector3 position
    {
        get => _parent is null ? localPosition : _parent.position + Vector3.Scale(localPosition, _parent.lossyScale);
        set => localPosition = _parent is null ? value : Divide(value - _parent.position, _parent.lossyScale);
    }

    public Vector3 lossyScale => _parent is null ? localScale : Vector3.Scale(localScale, _parent.lossyScale);

    // Rect layout (used by the UI toolkit). Anchors and pivot are fractions of the parent rect with y growing
    // downwards; anchoredPosition moves the pivot away from the anchor reference point.
    public Vector2 anchorMin { get; set; } = Vector2.half;
    public Vector2 anchorMax { get; set; } = Vector2.half;
    public Vector2 pivot { get; set; } = Vector2.half;
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    public Vector2 anchoredPosition { get; set; }

    /// <summary>True when the object was made as a UI element (its rect takes part in layout).</summary>
    public bool IsRect { get; set; }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        for (var t = newParent; t is not null; t = t._parent)
            if (ReferenceEquals(t, this)) throw new InvalidOperationException($"Cannot parent '{name}' under its own child.");
        var world = position;
        var wasActive = gameObject.activeInHierarchy;
        var wasRoot = _parent is null;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (wasRoot && newParent is not null) Scene.Unregister(gameObject);
        if (!wasRoot && newParent is null && !gameObject.IsDestroyed) Scene.Register(gameObject);
        if (worldPositionStays && !IsRect) position = world;
        var nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActivationChanged(gameObject, nowActive);
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current._children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The path of this node from the given ancestor ("" for the ancestor itself).</summary>
    public string PathFrom(Transform? ancestor)
    {
        var parts = new List<string>();
        for (var t = this; t is not null && !ReferenceEquals(t, ancestor); t = t._parent) parts.Add(t.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.x == 0 ? 0 : a.x / b.x, b.y == 0 ? 0 : a.y / b.y, b.z == 0 ? 0 : a.z / b.z);
}
