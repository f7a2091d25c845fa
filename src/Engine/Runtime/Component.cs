/*
 * Ties a component to the scene object that owns it and answers name, transform and component
 * lookups through that object. Attach sets the link; before it, the lookups and transform throw,
 * while name reads as empty and ignores writes. Destruction goes through DestroyNow, which either
 * passes the request to the whole object or detaches this one component.
 */
namespace Engine.Runtime;

/// <summary>Base of everything attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? string.Empty;
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform)
        {
            // Destroying a transform destroys its object.
            gameObject.DestroyNow();
            return;
        }
        // The life-cycle step comes first, while IsDestroyed is still false and the owner is still
        // linked, so callbacks run from it can use gameObject.
        Lifecycle.DestroyingComponent(this);
        IsDestroyed = true;
        _gameObject?.DetachComponent(this);
    }
}
