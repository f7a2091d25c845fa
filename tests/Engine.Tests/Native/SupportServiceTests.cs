using Engine.Native;

namespace Engine.Tests.Native;

public sealed class SupportServiceTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    // The test thread carries the engine's main-thread context, which only runs between frames: wait, don't await.
    private static void Deliver(Task delivery) => Assert.True(delivery.Wait(TimeSpan.FromSeconds(10)), "event not delivered");

    [Fact]
    public void Events_reach_listeners_on_the_service_thread_until_unregistered()
    {
        SupportService.Init("tenant.example", "app", "en");
        var got = new List<(string Json, int Thread)>();
        SupportService.AddAsyncEventListener(SupportEventType.MessageArrival, (json, ack) =>
        {
            lock (got) got.Add((json, Environment.CurrentManagedThreadId));
            ack("seen");
        });

        Deliver(SupportService.RaiseEvent(SupportEventType.MessageArrival, "{\"msgCount\":2}"));
        Deliver(SupportService.RaiseEvent(SupportEventType.Initialization, "{}")); // nobody listens
        SupportService.RemoveAsyncEventListener(SupportEventType.MessageArrival);
        Deliver(SupportService.RaiseEvent(SupportEventType.MessageArrival, "{\"msgCount\":3}"));

        var (json, thread) = Assert.Single(got);
        Assert.Equal("{\"msgCount\":2}", json);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(SupportService.EventThreadId, thread);
        Assert.Equal(new[] { (SupportEventType.MessageArrival, "seen") }, SupportService.Acknowledgements);
    }

    [Fact]
    public void The_service_keeps_and_records_what_it_is_told()
    {
        SupportService.Init("tenant.example", "app", "en");
        Assert.True(SupportService.ShowEntrance("E001"));
        Assert.False(SupportService.ShowEntrance("E999"));
        SupportService.Login("u1");
        SupportService.UpdateUserInfo(new SupportUserConfig("u1", "Ann", "s2"));
        SupportService.UpdateLanguage("zh");
        Assert.Equal(("tenant.example", "app", "zh", "u1"), (SupportService.Domain, SupportService.AppId, SupportService.Language, SupportService.UserId));
        Assert.Equal(new SupportUserConfig("u1", "Ann", "s2"), SupportService.UserConfig);
        SupportService.ResetUserInfo();
        Assert.Null(SupportService.UserConfig);
        Assert.Equal(new[] { "Init", "ShowEntrance", "ShowEntrance", "Login", "UpdateUserInfo", "UpdateLanguage", "ResetUserInfo" },
            SupportService.Calls.Select(c => c.Operation));
    }

    [Fact]
    public void A_scripted_start_failure_raises_and_later_operations_refuse()
    {
        SupportService.StartFailure = "tenant unknown";
        var e = Assert.Throws<InvalidOperationException>(() => SupportService.Init("tenant.example", "app", "en"));
        Assert.Contains("tenant unknown", e.Message);
        Assert.False(SupportService.IsStarted);
        Assert.Contains("has not been started", Assert.Throws<InvalidOperationException>(() => SupportService.ShowEntrance("E001")).Message);
    }

    [Fact]
    public void A_reset_drops_events_raised_before_it()
    {
        SupportService.Init("tenant.example", "app", "en");
        var calls = 0;
        using var gate = new ManualResetEventSlim();
        using var entered = new ManualResetEventSlim();
        SupportService.AddAsyncEventListener(SupportEventType.MessageArrival, (_, _) =>
        {
            entered.Set();
            gate.Wait();
        });
        var blocking = SupportService.RaiseEvent(SupportEventType.MessageArrival, "{}");
        entered.Wait();
        SupportService.AddAsyncEventListener(SupportEventType.MessageArrival, (_, _) => calls++);
        var stale = SupportService.RaiseEvent(SupportEventType.MessageArrival, "{}");
        SupportService.Reset();
        gate.Set();
        Deliver(blocking);
        Deliver(stale);
        Assert.Equal(0, calls);
    }
}
