using Launch;

namespace Framework.Sdk;

/// <summary>
/// The per-platform face of the native platform SDK: one virtual operation per platform service, each with
/// a neutral default so that a platform without a native SDK still runs, plus the account and device data
/// that the custom reports gather.
/// </summary>
public class SDKInterface
{
    /// <summary>The default parameter map of <see cref="Do3rdSDKReport"/>; never written.</summary>
    protected static readonly Dictionary<string, string> m_EmptyParams = new();

    /// <summary>True once the platform SDK start has succeeded.</summary>
    public bool isBasicInited;

    /// <summary>True while a platform login is in force.</summary>
    public bool isBasicLogin;

    private readonly Dictionary<string, string> m_AccountInfo = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_DeviceIDInfo = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_CustomReportTemp = new(12, StringComparer.Ordinal);
    private bool _inAccountBinding;

    /// <summary>True while a login started for account binding is in progress.</summary>
    public virtual bool InAccountBinding
    {
        get => _inAccountBinding;
        set => _inAccountBinding = value;
    }

    internal IReadOnlyDictionary<string, string> AccountInfo => m_AccountInfo;
    internal IReadOnlyDictionary<string, string> DeviceInfo => m_DeviceIDInfo;
    internal IReadOnlyDictionary<string, string> CustomReportTemp => m_CustomReportTemp;

    public virtual string GetDeviceId() => "";

    public virtual string GetOpenId() => "";

    public virtual string? GetReportData() => "";

    public virtual string GetUpgradePackageUrl(string apkVersion) => "";

    public virtual Task<CommonAsyncResult> DoInit() => Task.FromResult(default(CommonAsyncResult));

    public virtual Task<CommonAsyncResult> DoLogin(string channel) => Task.FromResult(default(CommonAsyncResult));

    public virtual bool IsLoginHistoryEmpty() => true;

    public virtual void DoOpenThirdLogin() => InAccountBinding = true;

    public virtual void DoGameCheckBind() { }

    public virtual void DoLogout(List<string>? rParams) { }

    public virtual Task<CommonAsyncResult> DoPay(string jsonString) => Task.FromResult(default(CommonAsyncResult));

    public virtual void DoReportEvent(string eventName, Dictionary<string, string>? parameters) { }

    public virtual void DoGetUserInfo(Action<bool, string, string>? callback) => callback?.Invoke(false, "", "");

    public virtual ChannelName GetChannel() => ChannelName.vo;

    public virtual void DoExit(List<string>? rParams) { }

    public virtual void doRestartApplication(List<string>? rParams) { }

    public virtual void DoShare(List<string>? rParams) { }

    public virtual void DoShowGameCenter() { }

    public virtual void DoSupport() { }

    public virtual void DoShowPrivacy() { }

    public virtual void DoShowConditions() { }

    public virtual void Vibrate(int level) { }

    public virtual void DoLaunchReview() { }

    public virtual void Do3rdSDKReport(string eventId, Dictionary<string, string>? parameters) { }

    /// <summary>Refreshes the scratch map with the device data, then the account data.</summary>
    public virtual void DoCustomReport(string eventName, Dictionary<string, string>? data)
    {
        m_CustomReportTemp.Clear();
        InsertDeviceReportData(m_CustomReportTemp);
        InsertAccountReportData(m_CustomReportTemp);
    }

    /// <summary>
    /// Copies the scratch map into the caller's map (scratch entries win), then merges the device and account
    /// data into the scratch map: a once-only report carries the data the previous report gathered.
    /// </summary>
    public virtual void DoOnceCustomReport(string eventName, Dictionary<string, string>? data)
    {
        if (data is not null)
            foreach (var (key, value) in m_CustomReportTemp) data[key] = value;
        InsertDeviceReportData(m_CustomReportTemp);
        InsertAccountReportData(m_CustomReportTemp);
    }

    public virtual void OnReportUserInfo(string userInfo) { }

    public virtual void OnLoginSuccess(string rParams) => isBasicLogin = true;

    public virtual void OnLoginFailed(string rParams) => isBasicLogin = false;

    /// <summary>Ends the login state: no binding in progress, not logged in, no account data.</summary>
    public virtual void OnLogout(string rParams)
    {
        InAccountBinding = false;
        isBasicLogin = false;
        m_AccountInfo.Clear();
    }

    public virtual void OnPaySuccess(string rParams) { }

    public virtual void OnPayFailed(string rParams) { }

    public virtual void OnLaunchReview(string rParams) { }

    /// <summary>Stores one account field for the custom reports.</summary>
    public void SetAccountInfo(string key, string value) => m_AccountInfo[key] = value;

    /// <summary>Rebuilds the device data from the host's report data: a flat JSON object of texts, without "resolution".</summary>
    public void SetDeviceInfo(string? json)
    {
        m_DeviceIDInfo.Clear();
        if (string.IsNullOrEmpty(json)) return;
        try
        {
            var map = SdkJson.ParseTextMap(json);
            map.Remove("resolution");
            foreach (var (key, value) in map) m_DeviceIDInfo[key] = value;
        }
        catch (SdkPayloadException)
        {
            FrameworkLog.Error("SetDeviceInfo 解析json 失败" + json);
        }
    }

    private void InsertDeviceReportData(Dictionary<string, string> data)
    {
        foreach (var (key, value) in m_DeviceIDInfo) data[key] = value;
    }

    private void InsertAccountReportData(Dictionary<string, string> data)
    {
        foreach (var (key, value) in m_AccountInfo) data[key] = value;
    }
}
