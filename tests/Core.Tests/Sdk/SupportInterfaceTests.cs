/*
 * Checks how SupportInterface links the static SupportService to the game, and how
 * SimpleJsonParser picks fields out of event text. Client tests start a client, raise events as
 * JSON on the service's thread, then step the host's frame loop to let work queued for the main
 * thread run. The message count changes as soon as an event is delivered, but the game callback
 * waits for the next frame, so the place of each Step call matters. SupportService keeps its state
 * in statics, which the tests set beforehand and read back afterwards.
 */
using Engine.Native;
using Engine.Runtime;
using Framework;
using Framework.Sdk;

namespace Core.Tests.Sdk;

public sealed class SupportInterfaceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// scope and Dispose ends it.
    /// </summary>
    private readonly SdkScope _s = new();

    public void Dispose() => _s.Dispose();

    private static SupportInterface Started()
    {
        var client = new SupportInterface();
        client.Initialize();
        return client;
    }

    // Delivers an event on the service's thread; the test thread waits (its context only runs between frames).
    private static void Raise(string json, SupportEventType type = SupportEventType.MessageArrival) =>
        Assert.True(SupportService.RaiseEvent(type, json).Wait(TimeSpan.FromSeconds(10)), "event not delivered");

    [Fact]
    public void The_service_starts_for_the_tenant_of_the_settings_in_the_current_language()
    {
        Started();
        Assert.Equal(("quarnelsteadplayhouseholdingsco.supportdesk.net", "quarnelsteadplayhouseholdingsco_platform_5a7c9e1b3d5f7092b4d6f8a0c2e4a6b8", "en"),
            (SupportService.Domain, SupportService.AppId, SupportService.Language));
        Assert.True(SupportService.HasListener(SupportEventType.Initialization));
        Assert.True(SupportService.HasListener(SupportEventType.MessageArrival));

        // The service is reset and the new settings are put in place before the second start,
        // because starting is what passes the domain and app id on.
        SupportService.Reset();
        var settings = new SdkSettings { GlobalSupportDomain = "help.example.org", GlobalSupportAppId = "other_app" };
        SdkSettings.Current = settings;
        Started();
        Assert.Equal(("help.example.org", "other_app"), (SupportService.Domain, SupportService.AppId));
    }

    [Fact]
    public void Message_arrival_sets_the_count_and_tells_the_game_logic_on_the_main_thread()
    {
        var client = Started();
        var got = new List<(int Count, int Thread)>();
        client.OnMessageCountChange = n => got.Add((n, Environment.CurrentManagedThreadId));

        Raise("{\"msgCount\":3}");
        Assert.Equal(3, client.MsgCount);
        // No frame has run yet: the count is already 3, while the callback is still waiting for
        // Step, which runs it on this thread.
        Assert.Empty(got);
        _s.Host.Step();
        Assert.Equal(new[] { (3, Environment.CurrentManagedThreadId) }, got);
        Assert.Contains("Support 未读消息_messageCnt = 3", _s.Errors);
        Assert.Empty(SupportService.Acknowledgements);

        // A readable object without msgCount counts as zero and still reaches the callback, unlike
        // the unreadable events in the next test.
        Raise("{\"other\":1}");
        _s.Host.Step();
        Assert.Equal(0, client.MsgCount);
        Assert.Equal(0, got[^1].Count);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"msgCount\":\"many\"}")]
    [InlineData("[3]")]
    public void An_event_that_cannot_be_read_changes_nothing_and_logs_nothing(string json)
    {
        var client = Started();
        Raise("{\"msgCount\":2}");
        // This frame delivers the callback for count 2 before the counter is installed, so calls
        // can only come from the bad event.
        _s.Host.Step();
        var calls = 0;
        client.OnMessageCountChange = _ => calls++;
        // Taken after the good event, since a normal arrival writes its own entry to Errors.
        var errors = _s.Errors.Count();
        Raise(json);
        _s.Host.Step();
        Assert.Equal(2, client.MsgCount);
        Assert.Equal(0, calls);
        Assert.Equal(errors, _s.Errors.Count());
    }

    [Fact]
    public void A_failing_game_callback_is_dropped_without_breaking_later_events()
    {
        var client = Started();
        client.OnMessageCountChange = _ => throw new InvalidOperationException("game broke");
        Raise("{\"msgCount\":1}");
        _s.Host.Step();
        Raise("{\"msgCount\":4}");
        _s.Host.Step();
        Assert.Equal(4, client.MsgCount);
        Assert.DoesNotContain(_s.EngineLog.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void Requests_pass_their_values_to_the_service()
    {
        var client = Started();
        client.ShowAllFAQSections();
        client.Login("u1");
        client.UpdateUserInfo("u1", "Ann", "s2");
        client.UpdateSDKLanguage("zh");
        client.ResetUserInfo();
        // Starting the client already recorded three calls; skipping them leaves the five requests
        // made here.
        var calls = SupportService.Calls.Skip(3).ToArray();
        Assert.Equal(new[] { "ShowEntrance", "Login", "UpdateUserInfo", "UpdateLanguage", "ResetUserInfo" }, calls.Select(c => c.Operation));
        Assert.Equal("E001", calls[0].Args[0]);
        Assert.Equal(new string?[] { "u1", "Ann", "s2" }, calls[2].Args);
        Assert.Equal("zh", SupportService.Language);
    }

    [Fact]
    public void After_uninitialise_the_count_is_zero_and_no_event_reaches_the_client()
    {
        var client = Started();
        var calls = 0;
        client.OnMessageCountChange = _ => calls++;
        // No frame runs before Uninitialize, so this event's callback is still pending and must be
        // dropped, as must the later event with 6.
        Raise("{\"msgCount\":5}");
        client.Uninitialize();
        _s.Host.Step();
        Raise("{\"msgCount\":6}");
        _s.Host.Step();
        Assert.Equal(0, client.MsgCount);
        Assert.Equal(0, calls);
        Assert.Null(client.OnMessageCountChange);
        Assert.False(SupportService.HasListener(SupportEventType.MessageArrival));
    }

    [Fact]
    public void A_service_that_cannot_start_is_logged_and_the_system_runs_without_support()
    {
        SupportService.StartFailure = "tenant unknown";
        var system = _s.Start();
        Assert.Contains(_s.Errors, e => e.StartsWith("Support: the customer-support service could not start") && e.Contains("tenant unknown"));
        system.DoSupport();
        system.UpdateSupportUserInfo("u", "n", "s");
        SdkScope.LoadLanguages();
        // The failed start leaves Init and two listener removals; the support requests and the
        // language load after it add nothing.
        Assert.Equal(new[] { "Init", "RemoveAsyncEventListener", "RemoveAsyncEventListener" }, SupportService.Calls.Select(c => c.Operation));
        var start = system.Initialize();
        _s.Host.Step(2);
        Assert.True(SdkScope.Done(start).Success);
        _s.Deinit();
    }

    /// <summary>
    /// The search takes the first "field": in the text, ignoring case and nesting but allowing no
    /// space before the colon. A quoted value ends at the next quote, even an escaped one, so say
    /// \"hi\" yields say and a backslash. A bare value ends at a comma or closing brace and is
    /// trimmed. Without an end, or without the field, the result is empty.
    /// </summary>
    [Theory]
    [InlineData("{\"Name\":\"x\"}", "name", "x")]
    [InlineData("{\"name\" :\"x\"}", "name", "")]
    [InlineData("{\"a\":\"x, y\"}", "a", "x, y")]
    [InlineData("{\"a\":\"\"}", "a", "")]
    [InlineData("{\"a\":\"unterminated", "a", "")]
    [InlineData("{\"a\": 12}", "a", "12")]
    [InlineData("{\"a\":12,\"b\":1}", "a", "12")]
    [InlineData("{\"a\":12}", "a", "12")]
    [InlineData("{\"a\":12", "a", "")]
    [InlineData("{\"a\":   ", "a", "")]
    [InlineData("{\"a\":", "a", "")]
    [InlineData("{\"a\":\"say \\\"hi\\\"\"}", "a", "say \\")]
    [InlineData("{\"x\":\"\\\"a\\\":\\\"inner\",\"a\":\"outer\"}", "a", "outer")]
    [InlineData("{\"o\":{\"a\":\"nested\"},\"a\":\"top\"}", "a", "nested")]
    [InlineData("", "a", "")]
    [InlineData(null, "a", "")]
    public void Field_extraction_is_a_plain_text_search(string? json, string field, string expected) =>
        Assert.Equal(expected, SimpleJsonParser.ExtractFieldFromJson(json, field));

    /// <summary>
    /// A missing or empty eventType gives -1, and a quoted number is parsed like a bare one.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", -1)]
    [InlineData("{\"eventType\":7}", 7)]
    [InlineData("{\"eventType\":\"-3\"}", -3)]
    [InlineData("{\"eventType\":\"\"}", -1)]
    public void The_event_type_is_read_as_an_integer(string json, int expected) =>
        Assert.Equal(expected, SimpleJsonParser.ExtractEventTypeFromJson(json));

    /// <summary>
    /// Text that is present but not numeric throws instead of falling back to -1, so callers must
    /// expect both outcomes.
    /// </summary>
    [Fact]
    public void An_event_type_that_is_no_integer_raises()
    {
        Assert.Throws<FormatException>(() => SimpleJsonParser.ExtractEventTypeFromJson("{\"eventType\":\"two\"}"));
    }
}
