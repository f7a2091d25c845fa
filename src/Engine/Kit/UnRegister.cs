using Engine.Runtime;

namespace Engine.Kit;

/// <summary>Ends one event registration; calling it again does nothing.</summary>
public interface IUnRegister
{
    void UnRegister();
}

/// <summary>Ends registrations when its scene object is destroyed.</summary>
public sealed class UnRegisterOnDestroyTrigger : Behaviour
{
    private readonly List<IUnRegister> _unRegisters = new();

    internal void Add(IUnRegister unRegister) => _unRegisters.Add(unRegister);

    protected override void OnDestroy()
    {
        foreach (var unRegister in _unRegisters) unRegister.UnRegister();
        _unRegisters.Clear();
    }
}

public static class UnRegisterExtensions
{
    /// <summary>
    /// Ends the registration when the object is destroyed; at once when it is already gone. A handler
    /// bound this way never runs after its object's destruction.
    /// </summary>
    public static IUnRegister UnRegisterWhenGameObjectDestroyed(this IUnRegister unRegister, GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(unRegister);
        if (!EngineObject.IsAlive(gameObject))
        {
            unRegister.UnRegister();
            return unRegister;
        }
        (unRegister as IBindableRegistration)?.BindTo(gameObject);
        var trigger = gameObject.GetComponent<UnRegisterOnDestroyTrigger>() ?? gameObject.AddComponent<UnRegisterOnDestroyTrigger>();
        trigger.Add(unRegister);
        return unRegister;
    }

    /// <summary>As the scene-object form, for the object of a component.</summary>
    public static IUnRegister UnRegisterWhenGameObjectDestroyed(this IUnRegister unRegister, Component component)
    {
        ArgumentNullException.ThrowIfNull(unRegister);
        if (!EngineObject.IsAlive(component))
        {
            unRegister.UnRegister();
            return unRegister;
        }
        return unRegister.UnRegisterWhenGameObjectDestroyed(component.gameObject);
    }
}
