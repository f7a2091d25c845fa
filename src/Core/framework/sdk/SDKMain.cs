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

    public void onInitSuccess(string status) => Target(nameof(onInitSuccess))?.OnInitSuccess(status);

    public void onInitFailed(string status) => Target(nameof(onInitFailed))?.OnInitFailed(status);

    public void OnLogin(string data) => Target(nameof(OnLogin))?.OnLogin(data);

    public void OnPay(string data) => Target(nameof(OnPay))?.OnPay(data);

    public void OnLogout(string data) => Target(nameof(OnLogout))?.OnLogout(data);

    public void OnExtensionFunc(string data) => Target(nameof(OnExtensionFunc))?.OnExtensionFunc(data);

    private ISdkSystem? Target(string receiver)
    {
        if (_sdkSystem is null) EngineLog.LogWarning($"SDKMain {receiver}: no platform services system is bound; the answer is dropped.");
        return _sdkSystem;
    }
}
