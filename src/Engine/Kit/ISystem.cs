namespace Engine.Kit;

/// <summary>A service registered in an architecture and initialised by it.</summary>
public interface ISystem : IBelongToArchitecture
{
    /// <summary>Set by the architecture when it registers the system.</summary>
    void SetArchitecture(IArchitecture architecture);

    /// <summary>Kept by the architecture: true between <see cref="Init"/> and <see cref="Deinit"/>.</summary>
    bool Initialized { get; set; }

    void Init();

    void Deinit();
}
