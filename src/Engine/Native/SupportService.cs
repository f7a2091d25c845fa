using System.Collections.Concurrent;
using Engine.Runtime;

namespace Engine.Native;

/// <summary>
/// The customer-support service on the desktop. It keeps what it is told (tenant, language, user), records
/// every call, and delivers events that tests raise to the registered listeners on its own thread, as the
/// phone's service does. Operations before a successful start raise.
/// </summary>
public static class SupportService
{
    private const string FaqEntrance = "E001";
    private static readonly object Gate = new();
    private static readonly List<SupportCall> CallList = new();
    private static readonly List<(SupportEventType Type, string Text)> AckList = new();
    private static readonly Dictionary<SupportEventType, Action<string, Action<string>>> Listeners = new();
    private static readonly BlockingCollection<Action> Queue = new();
    private static Thread? s_thread;
    private static int s_generation;

    public static bool IsStarted { get; private set; }
    public static string? Domain { get; private set; }
    public static string? AppId { get; private set; }
    public static string? Language { get; private set; }
    public static string? UserId { get; private set; }
    public static SupportUserConfig? UserConfig { get; private set; }

    /// <summary>The unread count of the last message-arrival event delivered (0 before any).</summary>
    public static int UnreadCount { get; private set; }

    /// <summary>What the last entrance showed, or null before any.</summary>
    public static SupportEntranceView? LastShown { get; private set; }

    /// <summary>When set, the next starts raise with this text (a service that cannot start).</summary>
    public static string? StartFailure { get; set; }

    /// <summary>Raised for every call, on the calling thread, after it is recorded.</summary>
    public static event Action<SupportCall>? Called;

    public static IReadOnlyList<SupportCall> Calls
    {
        get { lock (Gate) return CallList.ToArray(); }
    }

    /// <summary>Texts passed to the acknowledgement callbacks of delivered events.</summary>
    public static IReadOnlyList<(SupportEventType Type, string Text)> Acknowledgements
    {
        get { lock (Gate) return AckList.ToArray(); }
    }

    public static bool HasListener(SupportEventType type)
    {
        lock (Gate) return Listeners.ContainsKey(type);
    }

    /// <summary>The thread that delivers events (null before the first event).</summary>
    public static int? EventThreadId => s_thread?.ManagedThreadId;

    public static void Init(string domain, string appId, string language)
    {
        Record("Init", domain, appId, language);
        if (StartFailure is { } failure) throw new InvalidOperationException($"Support service start for {domain} failed: {failure}");
        if (string.IsNullOrEmpty(domain) || string.IsNullOrEmpty(appId))
            throw new ArgumentException("Support service start needs a tenant domain and an application id.");
        lock (Gate)
        {
            Domain = domain;
            AppId = appId;
            Language = language;
            IsStarted = true;
        }
    }

    public static void AddAsyncEventListener(SupportEventType type, Action<string, Action<string>> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Record("AddAsyncEventListener", type.ToString());
        RequireStarted("AddAsyncEventListener");
        lock (Gate) Listeners[type] = listener;
    }

    public static void RemoveAsyncEventListener(SupportEventType type)
    {
        Record("RemoveAsyncEventListener", type.ToString());
        lock (Gate) Listeners.Remove(type);
    }

    /// <summary>
    /// Shows the entrance with that id; answers whether it exists ("E001" is the FAQ). The desktop shows,
    /// and logs, what the service has received: the entrance, the user, the unread count and the language.
    /// </summary>
    public static bool ShowEntrance(string entranceId)
    {
        Record("ShowEntrance", entranceId);
        RequireStarted("ShowEntrance");
        var exists = entranceId == FaqEntrance;
        SupportEntranceView view;
        lock (Gate)
        {
            view = new SupportEntranceView(entranceId, exists ? SupportEntranceView.FaqName : null, UserId, UserConfig?.UserName, UserConfig?.ServerId, UnreadCount, Language);
            LastShown = view;
        }
        EngineLog.Log("Support: " + string.Join("; ", view.Lines));
        OnMainThread(() => SupportPanel.Show(view));
        return exists;
    }

    public static void Login(string userId)
    {
        Record("Login", userId);
        RequireStarted("Login");
        lock (Gate) UserId = userId;
    }

    public static void UpdateUserInfo(SupportUserConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Record("UpdateUserInfo", config.UserTags, config.UserName, config.ServerId);
        RequireStarted("UpdateUserInfo");
        lock (Gate) UserConfig = config;
    }

    public static void ResetUserInfo()
    {
        Record("ResetUserInfo");
        RequireStarted("ResetUserInfo");
        lock (Gate)
        {
            UserId = null;
            UserConfig = null;
        }
    }

    public static void UpdateLanguage(string language)
    {
        Record("UpdateLanguage", language);
        RequireStarted("UpdateLanguage");
        lock (Gate) Language = language;
        // An open panel shows the service's language: its texts and its language line follow.
        OnMainThread(() => SupportPanel.Current?.Relanguage(language));
    }

    /// <summary>
    /// Delivers an event to its listener on the service's thread; the task ends once the listener has
    /// returned (at once when nobody listens). A listener's failure ends the task with it.
    /// </summary>
    public static Task RaiseEvent(SupportEventType type, string jsonEventData)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int generation;
        lock (Gate)
        {
            generation = s_generation;
            EnsureThread();
        }
        Queue.Add(() =>
        {
            Action<string, Action<string>>? listener;
            lock (Gate)
            {
                // An event raised before a reset changes nothing and reaches nobody.
                var live = generation == s_generation;
                if (live && type == SupportEventType.MessageArrival && MessageCount(jsonEventData) is { } count) UnreadCount = count;
                listener = live && Listeners.TryGetValue(type, out var l) ? l : null;
            }
            try
            {
                listener?.Invoke(jsonEventData, text => { lock (Gate) AckList.Add((type, text)); });
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        return done.Task;
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            s_generation++;
            CallList.Clear();
            AckList.Clear();
            Listeners.Clear();
            IsStarted = false;
            Domain = AppId = Language = UserId = null;
            UserConfig = null;
            UnreadCount = 0;
            LastShown = null;
            StartFailure = null;
            Called = null;
        }
    }

    // {"msgCount": n}; anything else leaves the count as it was.
    private static int? MessageCount(string json)
    {
        try
        {
            return Newtonsoft.Json.Linq.JObject.Parse(json)["msgCount"] is { Type: Newtonsoft.Json.Linq.JTokenType.Integer } n ? (int)n : null;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or OverflowException)
        {
            return null;
        }
    }

    private static void Record(string operation, params string?[] args)
    {
        var call = new SupportCall(operation, args);
        lock (Gate) CallList.Add(call);
        Called?.Invoke(call);
    }

    private static void OnMainThread(Action action)
    {
        if (EngineLoop.IsMainThread) action();
        else EngineLoop.Instance.Context.Post(_ => action(), null);
    }

    private static void RequireStarted(string operation)
    {
        if (!IsStarted) throw new InvalidOperationException($"Support service {operation}: the service has not been started.");
    }

    private static void EnsureThread()
    {
        if (s_thread is not null) return;
        s_thread = new Thread(() =>
        {
            foreach (var work in Queue.GetConsumingEnumerable()) work();
        })
        {
            IsBackground = true,
            Name = "SupportService events",
        };
        s_thread.Start();
    }
}
