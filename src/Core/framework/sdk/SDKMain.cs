using Engine.Runtime;

namespace Framework.Sdk;

/// <summary>
/// Receiver of the native host layer's answers: the host sends engine messages to the object "SDKMain"
/// with these method names (case-sensitive) and one text each, and every one goes unchanged to the system.
/// </summary>
public sealed class SDKMain : Behaviour
{
    public const string ObjectName = "SDKMain";

    private ISdkSystem? _sdkSystem;

    public void Init(ISdkSystem sdkSystem) => _sdkSystem = sdkSystem;

    /// <summary>Whether this is the domestic edition; this edition is not.</summary>
    public static bool IsDomesticChannel() => false;

    public void onInitSuccess(string status) => System(nameof(onInitSuccess))?.OnInitSuccess(status);

    public void onInitFailed(string status) => System(nameof(onInitFailed))?.OnInitFailed(status);

    public void OnLogin(string data) => System(nameof(OnLogin))?.OnLogin(data);

    public void OnPay(string data) => System(nameof(OnPay))?.OnPay(data);

    public void OnLogout(string data) => System(nameof(OnLogout))?.OnLogout(data);

    public void OnExtensionFunc(string data) => System(nameof(OnExtensionFunc))?.OnExtensionFunc(data);

    private ISdkSystem? System(string receiver)
    {
        if (_sdkSystem is null) EngineLog.LogWarning($"SDKMain {receiver}: no platform services system is bound; the answer is dropped.");
        return _sdkSystem;
    }
}
