using Engine.Kit;
using Engine.Runtime;
using Launch;

namespace Framework.Sdk;

/// <summary>
/// The SDK interface for running without the native host layer (in the editor, on a desktop): start and
/// login succeed at once, the identifiers come from the device's own identifier and the custom account, and
/// the user centre and logout tell the game logic that the player logged out.
/// </summary>
public class SdkInterfaceEditor : SDKInterface
{
    public override string GetDeviceId() => SystemInfo.deviceUniqueIdentifier;

    // Built on every call, so a changed custom account shows at once.
    public override string GetOpenId() => GetDeviceId() + "_" + ServerSetting.LoginData.CustomAccount;

    public override Task<CommonAsyncResult> DoInit() => Task.FromResult(new CommonAsyncResult(true, "SDK初始化成功"));

    public override Task<CommonAsyncResult> DoLogin(string channel) => Task.FromResult(new CommonAsyncResult(true, "SDK登录成功"));

    public override void DoLogout(List<string>? rParams) => TypeEventSystem.Global.Send(new LogoutEvent());

    public override void DoGetUserInfo(Action<bool, string, string>? callback) => callback?.Invoke(false, "", "");

    public override ChannelName GetChannel() => ChannelName.vo;

    public override void DoShowGameCenter() => TypeEventSystem.Global.Send(new LogoutEvent());

    public override void DoSupport() { }
}
