using Engine.Native;
using Engine.Runtime;
using Framework.Localization;
using GameLogic;
using Launch;

namespace Framework.Sdk;

/// <summary>
/// The SDK interface of the device: calls the native host layer by method name through the host activity,
/// forwards start, login, payment, logout, exit, vibration, user centre and the identifiers to the platform
/// services system, opens the privacy and terms pages and tells the edition by the package identifier.
/// </summary>
public class SdkInterfaceAndroid : SDKInterface
{
    private const string GooglePackage = "com.quenmoor.orvandel.google";

    private ISdkSystem? _sdkSystem;

    // Set by every start; an operation before the first start uses the live system.
    private ISdkSystem Platform => _sdkSystem ??= ISdkSystem.SdkSystem
        ?? throw new InvalidOperationException("SdkInterfaceAndroid: there is no platform services system to forward to.");

    private JavaObject Activity => Platform.MainActivity;

    public override string GetDeviceId()
    {
        var id = Platform.GetDeviceId();
        EngineLog.Log("GetDeviceId: " + id);
        return id;
    }

    public override string GetOpenId()
    {
        var id = Platform.GetOpenId();
        EngineLog.Log("GetOpenId: " + id);
        return id;
    }

    public override string? GetReportData() => Activity.Call<string>("getReportData");

    /// <summary>The store page of the google edition, whatever the installed edition and version.</summary>
    public override string GetUpgradePackageUrl(string apkVersion) => SdkSettings.Current.StoreHost + "/store/apps/details?id=" + GooglePackage;

    /// <summary>Starts the platform SDK until one start succeeds; after that answers success at once.</summary>
    public override async Task<CommonAsyncResult> DoInit()
    {
        _sdkSystem = ISdkSystem.SdkSystem;
        if (isBasicInited) return new CommonAsyncResult(true, null);
        var result = await Platform.DoSDKInit();
        isBasicInited = result.Success;
        return result;
    }

    public override Task<CommonAsyncResult> DoLogin(string channel) => Platform.DoLogin(channel);

    /// <summary>An unknown answer (null) counts as an empty history; otherwise only "true" does.</summary>
    public override bool IsLoginHistoryEmpty()
    {
        var answer = Activity.Call<string>("isLoginHistoryEmpty");
        return answer is null || answer == "true";
    }

    public override void DoOpenThirdLogin()
    {
        InAccountBinding = true;
        Activity.Call("doOpenThirdLogin");
    }

    public override void DoGameCheckBind() => Activity.Call("doGameCheckBind");

    public override void DoLogout(List<string>? rParams) => Platform.DoLogout();

    public override Task<CommonAsyncResult> DoPay(string jsonString) => Platform.DoPay(jsonString);

    public override ChannelName GetChannel() => Application.identifier switch
    {
        "com.quenmoor.orvandel.vo" => ChannelName.vo,
        GooglePackage => ChannelName.google,
        // The xsolla edition shares the vo channel's services.
        "com.quenmoor.orvandel.xsolla" => ChannelName.vo,
        _ => ChannelName.editor,
    };

    public override void DoExit(List<string>? rParams) => Platform.DoExit();

    public override void doRestartApplication(List<string>? rParams) => Activity.Call("doRestartApplication");

    public override void DoShowGameCenter() => Platform.ShowUserCenter();

    public override void DoShowPrivacy() => OpenSitePage(IsChinese ? "/Index/privacy.html" : "/Index/privacy_en.html");

    public override void DoShowConditions() => OpenSitePage(IsChinese ? "/Index/gameContract.html" : "/Index/gameContract_en.html");

    public override void Vibrate(int level) => Platform.DoVibrate(level);

    public override void DoLaunchReview() => Activity.Call("doLaunchReview");

    public override void Do3rdSDKReport(string eventId, Dictionary<string, string>? parameters)
    {
        if (!ServerSetting.LoginData.IsDistributionEnv) return;
        Activity.Call("do3rdSDKReport", eventId, SdkJson.ToJson(parameters ?? m_EmptyParams));
    }

    public override void DoCustomReport(string eventName, Dictionary<string, string>? data)
    {
        if (!ServerSetting.LoginData.IsDistributionEnv) return;
        data ??= new Dictionary<string, string>();
        base.DoCustomReport(eventName, data);
        Report("DoCustomReport ", "collectEvent", eventName, data);
    }

    public override void DoOnceCustomReport(string eventName, Dictionary<string, string>? data)
    {
        if (!ServerSetting.LoginData.IsDistributionEnv) return;
        data ??= new Dictionary<string, string>();
        base.DoOnceCustomReport(eventName, data);
        Report("DoOnceCustomReport ", "onceCollectEvent", eventName, data);
    }

    /// <summary>Marks the login and keeps the session of the login content; an unreadable session leaves none.</summary>
    public override void OnLoginSuccess(string rParams)
    {
        isBasicLogin = true;
        try
        {
            var content = SdkJson.RequiredText(SdkJson.ParseObject(rParams), "content");
            var session = SdkJson.RequiredText(SdkJson.ParseObject(content), "session")
                ?? throw new SdkPayloadException("the member \"session\" is null.");
            ServerSetting.LoginData.UnionChannelParams = session;
        }
        catch (SdkPayloadException e)
        {
            // A session of an earlier login must not stay in force for this one.
            ServerSetting.LoginData.UnionChannelParams = "";
            FrameworkLog.Error("OnLoginSuccess: the login answer holds no readable session: " + e.Message);
        }
    }

    public override void OnLoginFailed(string rParams) => isBasicLogin = false;

    /// <summary>A platform logout ends the login state, as on every platform.</summary>
    public override void OnLogout(string rParams) => base.OnLogout(rParams);

    public override void OnLaunchReview(string rParams)
    {
        if (rParams == "true") return;
        FrameworkLog.Error("OnLaunchReview error . rParams = " + rParams);
    }

    private static bool IsChinese => LangManager.Instance.CurLangType == Language.Chinese;

    private static void OpenSitePage(string path) => Application.OpenURL(SdkSettings.Current.WebHost + path);

    private void Report(string label, string hostMethod, string eventName, Dictionary<string, string> data)
    {
        var json = "";
        try
        {
            json = SdkJson.ToJson(data);
            EngineLog.Log(label + eventName + "  " + json);
            Activity.Call(hostMethod, eventName, json);
        }
        catch (Exception e)
        {
            EngineLog.LogError(label + eventName + "  " + json + " failed:" + e.Message + ".");
        }
    }
}
