namespace Engine.Assets;

/// <summary>Parameters of a package initialisation; one subclass per play mode.</summary>
public abstract class InitializeParameters
{
    internal abstract PlayMode Mode { get; }
}
