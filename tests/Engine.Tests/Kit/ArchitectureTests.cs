/*
 * Tests the life of an Architecture: it is built on first access to Interface, initialises its
 * systems, and is taken down by Deinit or an engine reset. The systems and TestArch write to one
 * shared journal, and most tests compare it with the expected order of events. The journal and
 * counters are static, so the test constructor clears them. BrokenArch fails its first Init, to
 * show that a failed build is not kept.
 */
using Engine.Kit;
using Engine.Runtime;

namespace Engine.Tests.Kit;

public interface IJournalSystem : ISystem
{
    string Name { get; }
}

/// <summary>
/// The journal line is written before onInit runs, so whatever the callback sets off appears after
/// this system's own init.
/// </summary>
public class JournalSystem(string name, List<string> journal, Action? onInit = null) : AbstractSystem, IJournalSystem
{
    public string Name => name;
    protected override void OnInit()
    {
        journal.Add(name + ".init");
        onInit?.Invoke();
    }

    protected override void OnDeinit() => journal.Add(name + ".deinit");
}

/// <summary>
/// These add nothing but a type of their own. Systems are registered and looked up by type, so each
/// needs a separate one to stand beside the others.
/// </summary>
public sealed class FirstSystem(string name, List<string> journal, Action? onInit = null) : JournalSystem(name, journal, onInit);
public sealed class SecondSystem(string name, List<string> journal) : JournalSystem(name, journal);
public sealed class LateSystem(string name, List<string> journal) : JournalSystem(name, journal);

public sealed class TestArch : Architecture<TestArch>
{
    internal static readonly List<string> Journal = new();
    internal static IArchitecture? SeenDuringInit;
    internal static int Created;

    /// <summary>
    /// Private, so the base class has to create the instance itself; the counter shows how often it
    /// did.
    /// </summary>
    private TestArch() => Created++;

    protected override void Init()
    {
        Journal.Add("arch.init");
        // Registered under the interface alone, so a lookup by FirstSystem finds nothing.
        // Registering inside Init does not start the system yet: 'arch.init done' is in the
        // journal before 'first.init'.
        RegisterSystem<IJournalSystem>(new FirstSystem("first", Journal, () =>
        {
            // Reading Interface in the middle of the build must give the instance being built, not
            // start a second build.
            SeenDuringInit = Interface;
            // Registered while the architecture initialises its systems: it follows the others.
            RegisterSystem(new LateSystem("late", Journal));
        }));
        RegisterSystem(new SecondSystem("second", Journal));
        Journal.Add("arch.init done");
    }

    protected override void OnDeinit() => Journal.Add("arch.deinit");
}

public sealed class BrokenArch : Architecture<BrokenArch>
{
    internal static int Attempts;
    protected override void Init()
    {
        // The first attempt throws, later ones pass; the test sets the counter to zero beforehand.
        if (++Attempts == 1) throw new InvalidOperationException("first init fails");
    }
}

public sealed class ArchitectureTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public ArchitectureTests()
    {
        TestArch.Journal.Clear();
        TestArch.SeenDuringInit = null;
        TestArch.Created = 0;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void First_access_runs_init_then_the_systems_in_registration_order()
    {
        var arch = TestArch.Interface;
        // Init runs to its end, then the systems start in order. LateSystem is registered while
        // 'first' initialises, after 'second' was registered, so it comes last but still within
        // the same access.
        Assert.Equal(new[] { "arch.init", "arch.init done", "first.init", "second.init", "late.init" }, TestArch.Journal);
        Assert.Same(arch, TestArch.SeenDuringInit);
        Assert.Same(arch, TestArch.Interface);
        Assert.Equal(1, TestArch.Created);
        Assert.Equal("Engine.Tests.Kit.TestArch", arch.ToString());

        var first = arch.GetSystem<IJournalSystem>()!;
        Assert.Equal("first", first.Name);
        Assert.Same(arch, first.GetArchitecture());
        Assert.Null(arch.GetSystem<FirstSystem>());
        Assert.NotNull(arch.GetSystem<LateSystem>());
    }

    [Fact]
    public void A_system_registered_later_is_initialised_at_once_and_types_are_registered_once()
    {
        var arch = TestArch.Interface;
        TestArch.Journal.Clear();
        var extra = new FirstSystem("extra", TestArch.Journal);
        arch.RegisterSystem(extra);
        // With the build finished, RegisterSystem itself runs the system's init before it returns.
        Assert.Equal(new[] { "extra.init" }, TestArch.Journal);
        Assert.True(extra.Initialized);

        // The instance is new but its type, IJournalSystem, is taken. The unchanged journal below
        // shows that the refused system was never initialised.
        var e = Assert.Throws<InvalidOperationException>(() => arch.RegisterSystem<IJournalSystem>(new FirstSystem("again", TestArch.Journal)));
        Assert.Contains("Engine.Tests.Kit.IJournalSystem", e.Message);
        Assert.Equal(new[] { "extra.init" }, TestArch.Journal);
    }

    [Fact]
    public void Deinit_ends_the_systems_last_first_and_the_next_access_builds_anew()
    {
        var arch = TestArch.Interface;
        TestArch.Journal.Clear();
        arch.Deinit();
        // The architecture's own hook runs first, while its systems are still up; then they end in
        // reverse order, so a system ends before those registered ahead of it.
        Assert.Equal(new[] { "arch.deinit", "late.deinit", "second.deinit", "first.deinit" }, TestArch.Journal);
        // The old instance stays reachable through this variable but has let go of its systems;
        // only Interface builds a new one.
        Assert.Null(arch.GetSystem<IJournalSystem>());
        Assert.NotSame(arch, TestArch.Interface);
        Assert.Equal(2, TestArch.Created);
    }

    [Fact]
    public void An_engine_reset_forgets_the_architecture()
    {
        var arch = TestArch.Interface;
        _f.Host.Reset();
        Assert.NotSame(arch, TestArch.Interface);
    }

    [Fact]
    public void A_failed_init_is_raised_and_the_next_access_tries_again()
    {
        BrokenArch.Attempts = 0;
        // Assert.Throws wants the exact type, so the exception from Init must arrive as it is, not
        // wrapped in another.
        var e = Assert.Throws<InvalidOperationException>(() => BrokenArch.Interface);
        Assert.Equal("first init fails", e.Message);
        Assert.NotNull(BrokenArch.Interface);
        // One failed and one successful Init make 2: the half-built instance was dropped, and the
        // second access ran Init again.
        Assert.Equal(2, BrokenArch.Attempts);
    }

    [Fact]
    public void A_system_outside_an_architecture_says_so()
    {
        // The system was constructed but never registered, so it has no architecture to return; it
        // throws with its type name instead of returning null.
        var e = Assert.Throws<InvalidOperationException>(() => new SecondSystem("alone", new List<string>()).GetArchitecture());
        Assert.Contains("SecondSystem is not registered", e.Message);
    }
}
