using Engine.Runtime;

namespace Engine.Kit;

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
