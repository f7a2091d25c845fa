using Engine.Kit;
using Engine.Native;
using Launch;

namespace Framework.Sdk;

/// <summary>
/// The platform services: SDK start, login, payment, logout and the other native operations, and the
/// callbacks of the native host layer. Everyone reaches the one live system through <see cref="SdkSystem"/>.
/// </summary>
public interface ISdkSystem : ISystem
{
    /// <summary>The live system: the most recently constructed one, null before the first.</summary>
    public static ISdkSystem? SdkSystem;

    SDKInterface? Basic { get; }

    CrashReportInterface? CrashReport { get; }

    bool? IsGameGuest { get; set; }

    bool IsAlreadyBind { get; set; }

    bool EnableEscCloseUi { get; }

    /// <summary>The host activity of the native layer.</summary>
    JavaObject MainActivity { get; }

    Task<CommonAsyncResult> Initialize();

    string GetOpenId();

    string GetDeviceId();

    CHANNELTYPE GetLoginChannelType();

    Task<CommonAsyncResult> DoSDKInit() => Task.FromResult(default(CommonAsyncResult));

    Task<CommonAsyncResult> DoLogin(string channel) => Task.FromResult(default(CommonAsyncResult));

    void DoLogout();

    Task<CommonAsyncResult> DoPay(string jsonString) => Task.FromResult(default(CommonAsyncResult));

    void DoVibrate(int vibrateLevel);

    void DoExit();

    void ShowUserCenter();

    void OnInitSuccess(string status);

    void OnInitFailed(string status);

    void OnLogin(string data);

    void OnPay(string data);

    void OnLogout(string data);

    void OnExtensionFunc(string data);

    void DoSupport();

    void UpdateSupportUserInfo(string userId, string userName, string serverId);

    internal static void Reset() => SdkSystem = null;
}
