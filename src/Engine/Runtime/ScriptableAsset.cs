namespace Engine.Runtime;

/// <summary>Base of typed settings assets: JSON filling a class's public fields.</summary>
public abstract class ScriptableAsset : EngineObject
{
    internal override void DestroyNow() => IsDestroyed = true;
}
