namespace Engine.Kit;

/// <summary>A container of systems; everything that belongs to one can reach the others through it.</summary>
public interface IArchitecture
{
    /// <summary>Registers a system under TSystem; after the architecture's own initialisation it is initialised at once.</summary>
    void RegisterSystem<TSystem>(TSystem system) where TSystem : class, ISystem;

    /// <summary>The system registered under TSystem, or null.</summary>
    TSystem? GetSystem<TSystem>() where TSystem : class, ISystem;

    /// <summary>Ends the architecture: its systems are de-initialised.</summary>
    void Deinit();
}
