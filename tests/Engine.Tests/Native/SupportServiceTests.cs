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
            // The list is filled on the service thread, hence the lock; the assertions read it
            // after the deliveries have been waited for.
            lock (got) got.Add((json, Environment.CurrentManagedThreadId));
            // The text handed to ack is kept with its event type and shows up in Acknowledgements.
            ack("seen");
        });

        Deliver(SupportService.RaiseEvent(SupportEventType.MessageArrival, "{\"msgCount\":2}"));
        Deliver(SupportService.RaiseEvent(SupportEventType.Initialization, "{}")); // nobody listens
        SupportService.RemoveAsyncEventListener(SupportEventType.MessageArrival);
        // The task completes although the listener is gone, and the single entry checked below
        // proves that it was not called.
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
        // An unknown entrance returns false instead of raising, yet it is still recorded, which is
        // why ShowEntrance appears twice in the list of calls.
        Assert.False(SupportService.ShowEntrance("E999"));
        SupportService.Login("u1");
        SupportService.UpdateUserInfo(new SupportUserConfig("u1", "Ann", "s2"));
        SupportService.UpdateLanguage("zh");
        // The language is the one from UpdateLanguage, which replaces the "en" given to Init.
        Assert.Equal(("tenant.example", "app", "zh", "u1"), (SupportService.Domain, SupportService.AppId, SupportService.Language, SupportService.UserId));
        Assert.Equal(new SupportUserConfig("u1", "Ann", "s2"), SupportService.UserConfig);
        SupportService.ResetUserInfo();
        Assert.Null(SupportService.UserConfig);
        Assert.Equal(new[] { "Init", "ShowEntrance", "ShowEntrance", "Login", "UpdateUserInfo", "UpdateLanguage", "ResetUserInfo" },
            SupportService.Calls.Select(c => c.Operation));
    }

    /// <summary>
    /// The first event sets the unread count to 2. A valid second event replaces it, here with 4,
    /// while a count that is not a number or a text that is not JSON leaves the 2 in place.
    /// </summary>
    [Theory]
    [InlineData("{\"msgCount\":4}", 4)]
    [InlineData("{\"msgCount\":\"many\"}", 2)]
    [InlineData("not json", 2)]
    public void An_entrance_shows_and_logs_the_user_and_the_last_unread_count_in_a_panel_until_closed(string second, int unread)
    {
        SupportService.Init("tenant.example", "app", "ru");
        SupportService.Login("u1");
        SupportService.UpdateUserInfo(new SupportUserConfig("u1", "Ann", "s2"));
        // No listener is registered here: the service reads the count from the event by itself.
        // Waiting for each delivery keeps the two events in order.
        Deliver(SupportService.RaiseEvent(SupportEventType.MessageArrival, "{\"msgCount\":2}"));
        Deliver(SupportService.RaiseEvent(SupportEventType.MessageArrival, second));

        // Shown before E001 so that the checks below can prove that the second entrance took over
        // the one panel and that both were logged.
        Assert.False(SupportService.ShowEntrance("E999"));
        Assert.True(SupportService.ShowEntrance("E001"));
        var lines = new[] { "Entrance: E001 (FAQ)", "User: u1 (Ann)", "Server: s2", $"Unread messages: {unread}", "Language: ru" };
        Assert.Equal(lines, SupportService.LastShown!.Lines);
        Assert.True(_f.Log.Contains("Support: " + string.Join("; ", lines), Engine.Runtime.LogType.Log));
        Assert.True(_f.Log.Contains("Support: Entrance: E999 (no such entrance)", Engine.Runtime.LogType.Log));
        // One panel, showing the last entrance.
        var panel = SupportPanel.Current!;
        Assert.Equal(new[] { "Customer support" }.Concat(lines), panel.Texts);
        Assert.Single(Engine.Runtime.Scene.RootObjects, r => r.name == SupportPanel.ObjectName);

        panel.CloseButton.onClick.Invoke();
        // The panel's object is gone once this frame has run, so the checks come after it.
        _f.Host.Step();
        Assert.Null(SupportPanel.Current);
        Assert.DoesNotContain(Engine.Runtime.Scene.RootObjects, r => r.name == SupportPanel.ObjectName);
    }

    [Fact]
    public void The_panel_takes_its_texts_from_the_lookup_with_english_for_what_it_lacks_and_follows_a_language_change()
    {
        // Has no entry for the server line, which must therefore appear in English among the
        // translated ones.
        var table = new Dictionary<string, string>
        {
            ["STRID_Support_Title"] = "Служба поддержки",
            ["STRID_Support_Entrance"] = "Раздел: {0} ({1})",
            ["STRID_Support_Faq"] = "Частые вопросы",
            ["STRID_Support_User"] = "Пользователь: {0}",
            // A text whose placeholder has no argument: the English text stands in, with a warning.
            ["STRID_Support_Unread"] = "Непрочитанных: {3}",
            ["STRID_Support_Language"] = "Язык: {0}",
            ["STRID_Support_Close"] = "Закрыть",
        };
        // Returning null for a missing key is what makes the panel use its English text.
        PlatformTexts.Lookup = key => table.TryGetValue(key, out var text) ? text : null;
        SupportService.Init("tenant.example", "app", "ru");
        SupportService.Login("u1");
        SupportService.ShowEntrance("E001");
        var panel = SupportPanel.Current!;
        // The user line has no name in brackets and the server is "none" because UpdateUserInfo
        // was not called.
        Assert.Equal(new[] { "Служба поддержки", "Раздел: E001 (Частые вопросы)", "Пользователь: u1", "Server: none", "Unread messages: 0", "Язык: ru" }, panel.Texts);
        Assert.Equal("Закрыть", panel.CloseButton.GetComponentInChildren<Engine.Ui.Text>()!.text);
        Assert.Contains(_f.Log.Entries, e => e.Type == Engine.Runtime.LogType.Warning && e.Text.Contains("STRID_Support_Unread", StringComparison.Ordinal));
        // The log keeps the English lines.
        Assert.True(_f.Log.Contains("Support: Entrance: E001 (FAQ); User: u1; Server: none; Unread messages: 0; Language: ru", Engine.Runtime.LogType.Log));

        // The language changes while the panel is open: the lookup now answers another language.
        table["STRID_Support_Title"] = "客服中心";
        // The open panel must redraw itself here, without another ShowEntrance: both the new title
        // and the new language code are expected.
        SupportService.UpdateLanguage("zh_CN");
        Assert.Equal("客服中心", panel.Texts[0]);
        Assert.Equal("Язык: zh_CN", panel.Texts[^1]);

        // Without a lookup every text is English.
        PlatformTexts.Lookup = null;
        SupportService.UpdateLanguage("en");
        Assert.Equal(new[] { "Customer support", "Entrance: E001 (FAQ)", "User: u1", "Server: none", "Unread messages: 0", "Language: en" }, panel.Texts);
        Assert.Equal("Close", panel.CloseButton.GetComponentInChildren<Engine.Ui.Text>()!.text);
    }

    [Fact]
    public void A_scripted_start_failure_raises_and_later_operations_refuse()
    {
        // Must be set before Init, which then raises with this text and leaves the service
        // unstarted.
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
        // The first handler signals entered and then waits on gate, which holds up the service
        // thread for as long as the test needs.
        using var gate = new ManualResetEventSlim();
        using var entered = new ManualResetEventSlim();
        SupportService.AddAsyncEventListener(SupportEventType.MessageArrival, (_, _) =>
        {
            entered.Set();
            gate.Wait();
        });
        var blocking = SupportService.RaiseEvent(SupportEventType.MessageArrival, "{}");
        // Makes sure that the first event is being handled before the second is raised, so the
        // second is still waiting when the reset comes.
        entered.Wait();
        SupportService.AddAsyncEventListener(SupportEventType.MessageArrival, (_, _) => calls++);
        var stale = SupportService.RaiseEvent(SupportEventType.MessageArrival, "{}");
        SupportService.Reset();
        // Opened after the reset, so the service thread reaches the waiting event when it is
        // already out of date.
        gate.Set();
        Deliver(blocking);
        // The dropped event's task must complete too, or this wait would time out; calls staying
        // at 0 shows that its listener did not run.
        Deliver(stale);
        Assert.Equal(0, calls);
    }
}
