namespace Engine.Kit;

/// <summary>A process-wide object created on first use.</summary>
public interface ISingleton
{
    /// <summary>Runs once, right after the instance is constructed and before anyone else can reach it.</summary>
    void OnSingletonInit();
}
