namespace Engine.Kit;

/// <summary>Ends one event registration; calling it again does nothing.</summary>
public interface IUnRegister
{
    void UnRegister();
}
