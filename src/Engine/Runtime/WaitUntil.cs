namespace Engine.Runtime;

/// <summary>Waits until the predicate answers true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    internal override bool KeepWaiting => !predicate();
}
