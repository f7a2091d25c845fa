using Engine.Native;
using Engine.Runtime;
using GameLogic;

namespace Framework.Sdk;

/// <summary>
/// Client of the customer-support service: starts it for the edition's tenant in the player's language,
/// keeps the number of unread support messages, opens the FAQ and hands identity and language changes on.
/// A service that cannot start is logged and left alone: the client then does nothing.
/// </summary>
public class SupportInterface
{
    private const string FaqEntrance = "E001";

    private static string? _domain;
    private static string? _appId;

    private int _msgCount;
    private bool _started;

    /// <summary>Called on the main thread with the new unread count after each message-arrival event.</summary>
    public Action<int>? OnMessageCountChange;

    /// <summary>The last unread message count reported by the service.</summary>
    public int MsgCount
    {
        get => Volatile.Read(ref _msgCount);
        private set => Volatile.Write(ref _msgCount, value);
    }

    /// <summary>True while the service is started for this client.</summary>
    public bool IsStarted => _started;

    /// <summary>The shape of the message-arrival event text.</summary>
    public class MessageArrival
    {
        public int msgCount;
    }

    public void Initialize()
    {
        InitKey();
        try
        {
            SupportService.Init(_domain!, _appId!, LangManager.Instance.CurLanguageCode);
            SupportService.AddAsyncEventListener(SupportEventType.Initialization, Support_onSupportInit);
            SupportService.AddAsyncEventListener(SupportEventType.MessageArrival, OnMessageCountArrivedCallback);
            _started = true;
        }
        catch (Exception e)
        {
            SupportService.RemoveAsyncEventListener(SupportEventType.Initialization);
            SupportService.RemoveAsyncEventListener(SupportEventType.MessageArrival);
            FrameworkLog.Error("Support: the customer-support service could not start for " + _domain + "; running without support: " + e.Message);
        }
    }

    public void Uninitialize()
    {
        SupportService.RemoveAsyncEventListener(SupportEventType.Initialization);
        SupportService.RemoveAsyncEventListener(SupportEventType.MessageArrival);
        _started = false;
        OnMessageCountChange = null;
        _domain = null;
        _appId = null;
        MsgCount = 0;
    }

    public void ShowAllFAQSections()
    {
        if (!_started) return;
        SupportService.ShowEntrance(FaqEntrance);
    }

    public void Login(string userId)
    {
        if (!_started) return;
        SupportService.Login(userId);
    }

    public void UpdateUserInfo(string userId, string userName, string serverId)
    {
        if (!_started) return;
        SupportService.UpdateUserInfo(new SupportUserConfig(userId, userName, serverId));
    }

    public void ResetUserInfo()
    {
        if (!_started) return;
        SupportService.ResetUserInfo();
    }

    public void UpdateSDKLanguage(string lan)
    {
        if (!_started) return;
        SupportService.UpdateLanguage(lan);
    }

    private void InitKey()
    {
        var settings = SdkSettings.Current;
        var domestic = SDKMain.IsDomesticChannel();
        _domain = domestic ? settings.DomesticSupportDomain : settings.GlobalSupportDomain;
        _appId = domestic ? settings.DomesticSupportAppId : settings.GlobalSupportAppId;
        MsgCount = 0;
    }

    private void Support_onSupportInit(string jsonEventData, Action<string> acknowledge)
    {
    }

    // Runs on the service's thread: the count is kept here, the game logic hears of it on the main thread.
    private void OnMessageCountArrivedCallback(string jsonEventData, Action<string> acknowledge)
    {
        try
        {
            var arrival = JsonUtility.FromJson<MessageArrival>(jsonEventData);
            MsgCount = arrival.msgCount;
            var count = arrival.msgCount;
            EngineLoop.Instance.Context.Post(_ =>
            {
                if (!_started) return;
                try
                {
                    OnMessageCountChange?.Invoke(count);
                }
                catch (Exception)
                {
                    // Failures of the listener are dropped, as failures of the event itself are.
                }
            }, null);
            FrameworkLog.Error("Support 未读消息_messageCnt = " + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception)
        {
            // An event that cannot be read changes nothing.
        }
    }

    internal static void Reset()
    {
        _domain = null;
        _appId = null;
    }
}
