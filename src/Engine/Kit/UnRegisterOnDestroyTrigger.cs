/*
 * Collects the registrations that UnRegisterWhenGameObjectDestroyed ties to one scene object and
 * ends them in OnDestroy, in the order added.
 */
using Engine.Runtime;

namespace Engine.Kit;

/// <summary>Ends registrations when its scene object is destroyed.</summary>
public sealed class UnRegisterOnDestroyTrigger : Behaviour
{
    private readonly List<IUnRegister> _unRegisters = new();

    internal void Add(IUnRegister unRegister) => _unRegisters.Add(unRegister);

    protected override void OnDestroy()
    {
        foreach (var unRegister in _unRegisters) unRegister.UnRegister();
        // Emptied so that a repeated call finds nothing to end.
        _unRegisters.Clear();
    }
}
