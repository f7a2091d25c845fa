namespace Engine.Kit;

/// <summary>Base of systems: the architecture calls <see cref="OnInit"/> once and <see cref="OnDeinit"/> when it ends.</summary>
public abstract class AbstractSystem : ISystem
{
    private IArchitecture? _architecture;

    public bool Initialized { get; set; }

    public IArchitecture GetArchitecture() =>
        _architecture ?? throw new InvalidOperationException($"System {GetType().FullName} is not registered in an architecture.");

    public void SetArchitecture(IArchitecture architecture) => _architecture = architecture;

    public void Init() => OnInit();

    public void Deinit() => OnDeinit();

    protected virtual void OnDeinit() { }

    protected abstract void OnInit();
}
