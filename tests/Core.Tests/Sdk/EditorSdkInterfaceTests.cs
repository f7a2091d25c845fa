using Engine.Runtime;
using Framework.Sdk;
using Launch;

namespace Core.Tests.Sdk;

public sealed class EditorSdkInterfaceTests : IDisposable
{
    private readonly SdkScope _sdk = new();
    private readonly string _deviceId = SystemInfo.deviceUniqueIdentifier;

    public void Dispose()
    {
        SystemInfo.deviceUniqueIdentifier = _deviceId;
        _sdk.Dispose();
    }

    [Fact]
    public void Start_and_login_succeed_at_once_with_their_texts_and_leave_the_flags_alone()
    {
        var editor = new SdkInterfaceEditor();

        var init = editor.DoInit();
        var login = editor.DoLogin("google");

        // No frame has run: both are done already.
        Assert.Equal(new CommonAsyncResult(true, "SDK初始化成功"), SdkScope.Done(init));
        Assert.Equal(new CommonAsyncResult(true, "SDK登录成功"), SdkScope.Done(login));
        Assert.False(editor.isBasicInited);
        Assert.False(editor.isBasicLogin);
        Assert.Empty(_sdk.NativeHost.Calls);
    }

    [Fact]
    public void Open_id_joins_the_device_id_and_the_custom_account_as_they_are_at_each_call()
    {
        SystemInfo.deviceUniqueIdentifier = "dev-7f3a";
        var editor = new SdkInterfaceEditor();
        Assert.Equal("dev-7f3a", editor.GetDeviceId());

        Assert.Equal("dev-7f3a_", editor.GetOpenId());
        ServerSetting.LoginData.CustomAccount = "tester01";
        Assert.Equal("dev-7f3a_tester01", editor.GetOpenId());
        ServerSetting.LoginData.CustomAccount = "其他";
        Assert.Equal("dev-7f3a_其他", editor.GetOpenId());
    }

    [Fact]
    public void Open_id_follows_an_overridden_device_id()
    {
        Assert.Equal("fixed_acc", new FixedDevice().GetOpenId());
    }

    private sealed class FixedDevice : SdkInterfaceEditor
    {
        public FixedDevice() => ServerSetting.LoginData.CustomAccount = "acc";
        public override string GetDeviceId() => "fixed";
    }

    [Fact]
    public void Logout_and_user_centre_each_send_one_logout_event_before_returning()
    {
        var editor = new SdkInterfaceEditor { isBasicLogin = true };
        editor.InAccountBinding = true;

        editor.DoLogout(null);
        Assert.Equal(1, _sdk.Logouts);
        editor.DoLogout(new List<string> { "ignored" });
        Assert.Equal(2, _sdk.Logouts);
        editor.DoShowGameCenter();
        Assert.Equal(3, _sdk.Logouts);

        // The base login state is not cleared, and no host is asked.
        Assert.True(editor.isBasicLogin);
        Assert.True(editor.InAccountBinding);
        Assert.Empty(_sdk.NativeHost.Calls);
    }

    [Fact]
    public void The_other_operations_keep_their_neutral_answers()
    {
        var editor = new SdkInterfaceEditor();
        Assert.Equal(new CommonAsyncResult(false, null), SdkScope.Done(editor.DoPay("{\"id\":1}")));
        (bool, string, string)? info = null;
        editor.DoGetUserInfo((ok, a, b) => info = (ok, a, b));
        Assert.Equal((false, "", ""), info);
        editor.DoGetUserInfo(null);
        Assert.Equal(ChannelName.vo, editor.GetChannel());
        editor.DoSupport();
        Assert.True(editor.IsLoginHistoryEmpty());
        Assert.Equal("", editor.GetUpgradePackageUrl("1.0"));
        Assert.Equal(0, _sdk.Logouts);
        Assert.Empty(_sdk.NativeHost.Calls);
    }

    [Fact]
    public void The_platform_services_make_the_editor_interface_only_when_asked()
    {
        var android = _sdk.Start();
        Assert.IsType<SdkInterfaceAndroid>(android.Basic);
        _sdk.Deinit();

        SdkSystem.UseEditorInterface = true;
        var system = _sdk.Start();
        var editor = Assert.IsType<SdkInterfaceEditor>(system.Basic);
        _sdk.NativeHost.ClearCalls();

        // The boot's SDK start then needs no host and no frame.
        var start = system.Initialize();
        Assert.Equal(new CommonAsyncResult(true, "SDK初始化成功"), SdkScope.Done(start));
        Assert.DoesNotContain("doSDKInit", _sdk.HostMethods);
        Assert.Same(editor, ISdkSystem.SdkSystem!.Basic);
    }
}
