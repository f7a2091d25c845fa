namespace Engine.Runtime;

/// <summary>Base of the objects a routine can yield to wait on something other than one frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine should keep waiting; asked once a frame.</summary>
    internal abstract bool KeepWaiting { get; }
    internal virtual void Begin() { }
}
