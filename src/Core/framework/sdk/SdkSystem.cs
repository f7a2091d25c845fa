using Engine.Kit;
using Engine.Native;
using Engine.Runtime;
using Engine.Tasks;
using GameLogic;
using Launch;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Framework.Sdk;

/// <summary>
/// The platform services system: the one object through which the launcher and the game logic reach the
/// native platform SDK. It owns the SDK interface, the crash reporter, the support client and the "SDKMain"
/// receiver of the host's answers. Start, login and payment wait for their callback; each kind keeps one
/// pending completion, and no waiter is left without an answer: a newer request, a malformed or unknown
/// answer, a failing host call and the end of the system all complete it with a failure.
/// Main thread only, except <see cref="MainActivity"/>, which the crash reporter may use from any thread.
/// </summary>
public class SdkSystem : AbstractSystem, ISdkSystem
{
    private const string GuestPrefix = "xelt_guest:";

    private SDKInterface? _basic;
    private SupportInterface? _support;
    private CrashReportInterface? _crashReport;
    private bool _isAlreadyBind;
    private readonly bool _enableEscCloseUi;
    private GameTaskCompletionSource<CommonAsyncResult>? _paymentResultSource;
    private GameTaskCompletionSource<CommonAsyncResult>? _initTaskSource;
    private GameTaskCompletionSource<CommonAsyncResult>? _loginTaskSource;
    private bool? m_IsGameGuest;
    private JavaObject? _activity;
    private bool _running;
    private bool _languageRegistered;

    public SdkSystem(bool enableEscCloseUi)
    {
        _enableEscCloseUi = enableEscCloseUi;
        ISdkSystem.SdkSystem = this;
    }

    /// <summary>
    /// Makes the editor interface instead of the Android one at initialisation, for running without the native
    /// host layer (the player's "--sdk editor"). Off unless the run's options ask for it
    /// (<see cref="RunOptions.EditorSdk"/>, which a reset keeps); what code sets here lasts until the next reset.
    /// </summary>
    public static bool UseEditorInterface { get; set; }

    public virtual SDKInterface? Basic => _basic;

    public virtual CrashReportInterface? CrashReport => _crashReport;

    /// <summary>Whether the player is a guest (an empty login history); writing null asks again next time.</summary>
    public virtual bool? IsGameGuest
    {
        get => m_IsGameGuest ??= _basic?.IsLoginHistoryEmpty() ?? true;
        set => m_IsGameGuest = value;
    }

    public virtual bool IsAlreadyBind
    {
        get => _isAlreadyBind;
        set => _isAlreadyBind = value;
    }

    public virtual bool EnableEscCloseUi => _enableEscCloseUi;

    /// <summary>The host activity, resolved on first use; a failed resolution raises and is tried again next time.</summary>
    public virtual JavaObject MainActivity => _activity ??= JavaNative.GetCurrentActivity();

    protected override void OnDeinit()
    {
        if (_basic is not null)
        {
            try
            {
                _basic.DoLogout(new List<string>());
            }
            catch (Exception e)
            {
                // The system ends all the same; only the platform's logout is lost.
                FrameworkLog.Error("SdkSystem: the logout at the end failed: " + e.Message);
            }
        }
        _running = false;
        _basic = null;
        _crashReport = null;
        _isAlreadyBind = false;
        _support?.Uninitialize();
        _support = null;

        var ended = PlatformTexts.Get("STRID_Sdk_Ended", "The platform services have ended.");
        _initTaskSource?.TrySetResult(new CommonAsyncResult(false, ended));
        _loginTaskSource?.TrySetResult(new CommonAsyncResult(false, ended));
        _paymentResultSource?.TrySetResult(new CommonAsyncResult(false, ended));
    }

    protected override void OnInit()
    {
        _running = true;
        _basic = UseEditorInterface ? new SdkInterfaceEditor() : new SdkInterfaceAndroid();
        _crashReport = new CrashReportInterfaceAndroid();
        BindReceiver();
        _support = new SupportInterface();
        _support.Initialize();
        if (!_languageRegistered)
        {
            EnumEventSystem.Global.Register(GlobalEventKey.LanguageChangeEvent, OnLanguageChanged);
            _languageRegistered = true;
        }
    }

    public virtual async Task<CommonAsyncResult> Initialize()
    {
        var basic = _basic;
        if (basic is null) return NotRunning();
        return await basic.DoInit();
    }

    public virtual string GetOpenId()
    {
        try
        {
            if (IsGameGuest == true) return GuestPrefix + GetDeviceId();
            return MainActivity.Call<string>("getOpenId") ?? throw new InvalidOperationException("the host answered no open id.");
        }
        catch (Exception e)
        {
            FrameworkLog.Error("getOpenId failed: " + e.Message);
            return SystemInfo.deviceUniqueIdentifier;
        }
    }

    public virtual string GetDeviceId()
    {
        try
        {
            return MainActivity.Call<string>("getDevicesId") ?? throw new InvalidOperationException("the host answered no device id.");
        }
        catch (Exception e)
        {
            FrameworkLog.Error("GetDeviceId failed: " + e.Message);
            return SystemInfo.deviceUniqueIdentifier;
        }
    }

    public virtual CHANNELTYPE GetLoginChannelType()
    {
        if (IsGameGuest == true) return CHANNELTYPE.ChannelGuest;
        return string.IsNullOrEmpty(ServerSetting.LoginData.LoginSession) ? CHANNELTYPE.ChannelVo : CHANNELTYPE.ChannelSession;
    }

    public virtual Task<CommonAsyncResult> DoSDKInit() => Request(ref _initTaskSource, "The SDK start", "STRID_Sdk_InitReplaced", "doSDKInit", "msg");

    public virtual Task<CommonAsyncResult> DoLogin(string channel) => Request(ref _loginTaskSource, "The login", "STRID_Sdk_LoginReplaced", "doLogin", channel);

    public virtual Task<CommonAsyncResult> DoPay(string jsonString) => Request(ref _paymentResultSource, "The payment", "STRID_Sdk_PayReplaced", "doPay", jsonString);

    /// <summary>Asks the host to log out while logged in; otherwise the logout takes effect at once.</summary>
    public virtual void DoLogout()
    {
        var basic = _basic;
        if (!_running || basic is null) return;
        if (basic.isBasicLogin)
            MainActivity.Call("doLogout", "msg");
        else
            OnLogout("");
    }

    public virtual void DoVibrate(int vibrateLevel)
    {
        if (_running) MainActivity.Call("doVibrate", vibrateLevel);
    }

    public virtual void DoExit()
    {
        if (_running) MainActivity.Call("doExit", "");
    }

    public virtual void ShowUserCenter()
    {
        if (_running) MainActivity.Call("showUserCenter", "");
    }

    public virtual void OnInitSuccess(string status)
    {
        if (!Alive(nameof(SDKMain.onInitSuccess))) return;
        // The waiter resumes inside this completion, before the device report data is read.
        _initTaskSource?.TrySetResult(new CommonAsyncResult(true, status));
        var basic = _basic;
        if (basic is null) return;
        try
        {
            basic.SetDeviceInfo(basic.GetReportData());
        }
        catch (Exception e)
        {
            FrameworkLog.Error("SDKMain onInitSuccess: the device report data could not be read: " + e.Message);
        }
    }

    public virtual void OnInitFailed(string status)
    {
        if (!Alive(nameof(SDKMain.onInitFailed))) return;
        _initTaskSource?.TrySetResult(new CommonAsyncResult(false, status));
    }

    public virtual void OnLogin(string data) => OnLoginEvent(data);

    public virtual void OnPay(string data) => OnPayEvent(data);

    /// <summary>Logout handling: no binding, the SDK interface's logout, then <see cref="LogoutEvent"/>.</summary>
    public virtual void OnLogout(string data)
    {
        var basic = _basic;
        if (!Alive(nameof(SDKMain.OnLogout)) || basic is null) return;
        _isAlreadyBind = false;
        basic.OnLogout(data);
        TypeEventSystem.Global.Send(new LogoutEvent());
    }

    public virtual void OnExtensionFunc(string data)
    {
        if (!Alive(nameof(SDKMain.OnExtensionFunc))) return;
        try
        {
            var answer = SdkJson.ParseObject(data);
            SdkJson.RequiredText(answer, "funcName");
            SdkJson.RequiredText(answer, "result");
        }
        catch (SdkPayloadException e)
        {
            FrameworkLog.Error("SDKMain OnExtensionFunc: the answer is not a JSON object holding \"funcName\" and \"result\": " + e.Message);
        }
    }

    public virtual void DoSupport() => _support?.ShowAllFAQSections();

    public virtual void UpdateSupportUserInfo(string userId, string userName, string serverId)
    {
        var support = _support;
        if (support is null) return;
        support.Login(userId);
        support.UpdateUserInfo(userId, userName, serverId);
    }

    /// <summary>
    /// Login answer: "success" logs in (and announces a finished account binding), "failed" logs the failure;
    /// any other "msg" (a cancel) and an unreadable answer fail the pending login as well.
    /// </summary>
    public virtual void OnLoginEvent(string data)
    {
        var basic = _basic;
        if (!Alive(nameof(SDKMain.OnLogin)) || basic is null) return;
        if (!TryReadAnswer(nameof(SDKMain.OnLogin), data, out var msg, out var content))
        {
            _loginTaskSource?.TrySetResult(new CommonAsyncResult(false, PlatformTexts.Get("STRID_Sdk_LoginUnreadable", "The login answer could not be read.")));
            return;
        }

        CommonAsyncResult result;
        switch (msg)
        {
            case "success":
                result = new CommonAsyncResult(true, content);
                try
                {
                    basic.OnLoginSuccess(data);
                    if (basic.InAccountBinding) TypeEventSystem.Global.Send(new AccountBinding());
                }
                finally
                {
                    // A failing event handler must not leave the login waiting.
                    basic.InAccountBinding = false;
                    _loginTaskSource?.TrySetResult(result);
                }
                return;
            case "failed":
                FrameworkLog.Error("SDKMain 登录失败");
                basic.OnLoginFailed("");
                result = new CommonAsyncResult(false, content);
                basic.InAccountBinding = false;
                break;
            default:
                result = new CommonAsyncResult(false, content);
                break;
        }
        _loginTaskSource?.TrySetResult(result);
    }

    /// <summary>Payment answer: "success" with the content, "failed" with the whole answer, anything else fails with the content.</summary>
    public virtual void OnPayEvent(string data)
    {
        if (!Alive(nameof(SDKMain.OnPay))) return;
        if (!TryReadAnswer(nameof(SDKMain.OnPay), data, out var msg, out var content))
        {
            _paymentResultSource?.TrySetResult(new CommonAsyncResult(false, PlatformTexts.Get("STRID_Sdk_PayUnreadable", "The payment answer could not be read.")));
            return;
        }
        var result = msg switch
        {
            "success" => new CommonAsyncResult(true, content),
            "failed" => new CommonAsyncResult(false, data),
            _ => new CommonAsyncResult(false, content),
        };
        _paymentResultSource?.TrySetResult(result);
    }

    public virtual void DoReportUserInfo(string userInfo)
    {
        if (_running) MainActivity.Call("doReportUserInfo", userInfo);
    }

    /// <summary>Reports the logged-in user to the host as {"uid", "userName", "serverId"}.</summary>
    public virtual void DoLoginSuccess(string uid, string userName, string serverId)
    {
        var info = new JObject
        {
            ["uid"] = uid,
            ["userName"] = userName,
            ["serverId"] = serverId,
        };
        DoReportUserInfo(info.ToString(Formatting.None));
    }

    public virtual void DoExtensionFunc(string funcName, string jsonParameters)
    {
        if (_running) MainActivity.Call("doExtensionFunc", funcName, jsonParameters);
    }

    /// <summary>Escape to exit, for an owner that runs this once per late frame.</summary>
    protected void CheckEscapeKey()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) DoExit();
    }

    private void OnLanguageChanged(int key, object?[] args) => _support?.UpdateSDKLanguage(LangManager.Instance.CurLanguageCode);

    // A second system of the run takes over the receiver of the first, so answers reach the live one.
    private void BindReceiver()
    {
        foreach (var root in Scene.RootObjects)
        {
            if (root.name != SDKMain.ObjectName || !EngineObject.IsAlive(root)) continue;
            var existing = root.GetComponent<SDKMain>();
            if (existing is null) continue;
            existing.Init(this);
            return;
        }
        var receiver = new GameObject(SDKMain.ObjectName);
        receiver.AddComponent<SDKMain>().Init(this);
        EngineObject.DontDestroyOnLoad(receiver);
    }

    // The reasons a request fails with reach the game's screens: they are in the language shown (the log keeps English).
    private Task<CommonAsyncResult> Request(ref GameTaskCompletionSource<CommonAsyncResult>? field, string what, string replacedKey, string hostMethod, string argument)
    {
        if (!_running) return Task.FromResult(NotRunning());
        var source = new GameTaskCompletionSource<CommonAsyncResult>();
        var replaced = field;
        field = source;
        replaced?.TrySetResult(new CommonAsyncResult(false, PlatformTexts.Get(replacedKey, what + " was replaced by a newer request.")));
        try
        {
            MainActivity.Call(hostMethod, argument);
        }
        catch (Exception e)
        {
            FrameworkLog.Error(what + " failed: the host call " + hostMethod + " raised: " + e.Message);
            source.TrySetResult(new CommonAsyncResult(false, e.Message));
        }
        return source.Task;
    }

    private static bool TryReadAnswer(string receiver, string data, out string? msg, out string? content)
    {
        try
        {
            var answer = SdkJson.ParseObject(data);
            msg = SdkJson.RequiredText(answer, "msg");
            content = SdkJson.RequiredText(answer, "content");
            return true;
        }
        catch (SdkPayloadException e)
        {
            FrameworkLog.Error("SDKMain " + receiver + ": the answer is not a JSON object holding \"msg\" and \"content\": " + e.Message);
            msg = content = null;
            return false;
        }
    }

    private bool Alive(string receiver)
    {
        if (_running) return true;
        FrameworkLog.Warning("SDKMain " + receiver + " arrived while the platform services are not running; it is ignored.");
        return false;
    }

    private static CommonAsyncResult NotRunning() => new(false, PlatformTexts.Get("STRID_Sdk_NotRunning", "The platform services are not running."));
}
