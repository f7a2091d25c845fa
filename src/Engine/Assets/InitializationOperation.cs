namespace Engine.Assets;

/// <summary>Initialisation of a package in a play mode.</summary>
public sealed class InitializationOperation : AssetOperation
{
    internal InitializationOperation() { }
}
