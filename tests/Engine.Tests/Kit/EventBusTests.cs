/*
 * Checks the typed and the enum-keyed event bus through their shared Global instances. Handlers
 * append short strings to one list, so a single ordered comparison shows which of them ran, in
 * what order and with what values. Both buses must keep the same rules: a send runs its handlers
 * before it returns, changes made during a send wait for the next one, and a registration can end
 * by delegate, by handle, with a game object or by an engine reset. The fixture supplies the
 * engine whose frames, object destruction and reset drive the last two.
 */
using Engine.Kit;
using Engine.Runtime;

namespace Engine.Tests.Kit;

public struct Ping
{
    public int Value;
}

public enum Channel { Zero, One }
/// <summary>
/// One has the value 1 here and in Channel, so a bus that looked at the number alone would mix the
/// two up.
/// </summary>
public enum OtherChannel : byte { Zero, One }

public sealed class EventBusTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so each test starts with its own fixture
    /// and an empty list.
    /// </summary>
    private readonly EngineFixture _f = new();
    private readonly List<string> _got = new();
    public void Dispose() => _f.Dispose();

    private TypeEventSystem Bus => TypeEventSystem.Global;

    [Fact]
    public void Handlers_run_in_registration_order_inside_the_send_and_unregister_each_way()
    {
        // Kept in a variable because removal by delegate needs an equal delegate; a second lambda
        // with the same text would not match.
        Action<Ping> a = p => _got.Add("a" + p.Value);
        Bus.Register(a);
        var b = Bus.Register<Ping>(p => _got.Add("b" + p.Value));
        Bus.Register<Ping>(p => _got.Add("c" + p.Value));
        Bus.Send(new Ping { Value = 1 });
        Assert.Equal(new[] { "a1", "b1", "c1" }, _got);

        _got.Clear();
        b.UnRegister();
        // Ending a registration twice must be harmless: c still answers the sends below.
        b.UnRegister();
        Bus.UnRegister(a);
        Bus.Send(new Ping { Value = 2 });
        // Without an argument the bus sends a default Ping, whose Value is 0, hence "c0".
        Bus.Send<Ping>();
        Assert.Equal(new[] { "c2", "c0" }, _got);

        _got.Clear();
        // Neither a send without listeners nor the removal of an unknown handler may throw.
        Bus.Send("nobody listens to text");
        Bus.UnRegister<string>(_ => { });
        Assert.Empty(_got);
    }

    [Fact]
    public void Registering_or_unregistering_during_a_send_takes_effect_from_the_next_send()
    {
        // Declared ahead of its registration because the first handler captures it; it is assigned
        // before the first send, so the handler finds it set.
        IUnRegister? second = null;
        Bus.Register<Ping>(p =>
        {
            _got.Add("first" + p.Value);
            if (p.Value != 1) return;
            second!.UnRegister();
            Bus.Register<Ping>(q => _got.Add("added" + q.Value));
        });
        second = Bus.Register<Ping>(p => _got.Add("second" + p.Value));
        // The first handler now removes second and adds a new one, yet this send still gives
        // "first1", "second1"; the next gives "first2", "added2".
        Bus.Send(new Ping { Value = 1 });
        Bus.Send(new Ping { Value = 2 });
        Assert.Equal(new[] { "first1", "second1", "first2", "added2" }, _got);
    }

    [Fact]
    public void A_failing_handler_fails_the_send()
    {
        Bus.Register<Ping>(_ => throw new InvalidOperationException("handler broke"));
        Bus.Register<Ping>(_ => _got.Add("after"));
        // The handler's own exception reaches the sender unwrapped, and the handlers registered
        // after it are skipped.
        var e = Assert.Throws<InvalidOperationException>(() => Bus.Send(new Ping()));
        Assert.Equal("handler broke", e.Message);
        Assert.Empty(_got);
    }

    [Fact]
    public void A_registration_bound_to_an_object_ends_with_its_destruction_at_the_end_of_the_frame()
    {
        var view = new GameObject("UILoading");
        Bus.Register<Ping>(p => _got.Add("view" + p.Value)).UnRegisterWhenGameObjectDestroyed(view);
        Bus.Register<Ping>(p => _got.Add("view2-" + p.Value)).UnRegisterWhenGameObjectDestroyed(view.transform);
        // Binding through the object and through its transform must share one trigger component.
        Assert.Single(view.GetComponents<UnRegisterOnDestroyTrigger>());

        EngineObject.Destroy(view);
        // Destruction is deferred: a record sent in the same frame still reaches the view.
        Bus.Send(new Ping { Value = 1 });
        // Completes the frame, which carries out the destruction and with it ends both
        // registrations.
        _f.Host.Step();
        Bus.Send(new Ping { Value = 2 });
        Assert.Equal(new[] { "view1", "view2-1" }, _got);
    }

    [Fact]
    public void A_registration_bound_to_a_gone_or_never_woken_object_never_runs_after_it()
    {
        var gone = new GameObject("gone");
        EngineObject.DestroyImmediate(gone);
        Bus.Register<Ping>(_ => _got.Add("gone")).UnRegisterWhenGameObjectDestroyed(gone);

        // An inactive object's components never wake, so their OnDestroy never comes.
        var parent = new GameObject("parent");
        // Deactivated before the child is attached, so the trigger that the binding adds to the
        // child is asleep from the start.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        Bus.Register<Ping>(_ => _got.Add("sleeping")).UnRegisterWhenGameObjectDestroyed(child);
        Bus.Send(new Ping());
        Assert.Equal(new[] { "sleeping" }, _got);

        // Destroying the parent takes the child with it; the registration must end although no
        // OnDestroy announces it.
        EngineObject.DestroyImmediate(parent);
        Bus.Send(new Ping());
        Assert.Equal(new[] { "sleeping" }, _got);
    }

    [Fact]
    public void The_enum_bus_passes_key_and_arguments_and_keeps_enumerations_apart()
    {
        var bus = EnumEventSystem.Global;
        Action<int, object?[]> first = (key, args) => _got.Add($"first {key} {string.Join(",", args)}");
        bus.Register(Channel.One, first);
        var second = bus.Register(Channel.One, (key, args) => _got.Add($"second {key} {args.Length}"));
        bus.Register(OtherChannel.One, (key, _) => _got.Add($"other {key}"));

        // The key arrives as its number and the arguments as one array: "first 1 en,15", and a
        // length of 2 for the second handler.
        bus.Send(Channel.One, "en", 15);
        bus.Send(Channel.Zero, "nobody");
        Assert.Equal(new[] { "first 1 en,15", "second 1 2" }, _got);

        _got.Clear();
        bus.UnRegister(Channel.One, first);
        bus.Send(Channel.One);
        second.UnRegister();
        bus.Send(Channel.One);
        // A null argument list still reaches the handler, which reads the key alone.
        bus.Send(OtherChannel.One, null!);
        Assert.Equal(new[] { "second 1 0", "other 1" }, _got);

        _got.Clear();
        bus.UnRegisterAll(OtherChannel.One);
        bus.Send(OtherChannel.One);
        Assert.Empty(_got);
    }

    [Fact]
    public void The_enum_bus_follows_the_same_send_rules()
    {
        var bus = EnumEventSystem.Global;
        IUnRegister? second = null;
        bus.Register(Channel.One, (_, _) =>
        {
            _got.Add("first");
            // Runs in both sends; in the second the registration has already ended, and ending it
            // again changes nothing.
            second!.UnRegister();
        });
        second = bus.Register(Channel.One, (_, _) => _got.Add("second"));
        var view = new GameObject("view");
        bus.Register(Channel.One, (_, _) => _got.Add("view")).UnRegisterWhenGameObjectDestroyed(view);
        bus.Send(Channel.One);
        EngineObject.DestroyImmediate(view);
        bus.Send(Channel.One);
        Assert.Equal(new[] { "first", "second", "view", "first" }, _got);
    }

    [Fact]
    public void An_engine_reset_drops_every_registration()
    {
        Bus.Register<Ping>(_ => _got.Add("typed"));
        EnumEventSystem.Global.Register(Channel.One, (_, _) => _got.Add("enum"));
        // The buses are static, so handlers would outlive the engine run that registered them if
        // the reset did not clear both.
        _f.Host.Reset();
        Bus.Send(new Ping());
        EnumEventSystem.Global.Send(Channel.One);
        Assert.Empty(_got);
    }
}
