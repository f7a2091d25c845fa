using Engine.Runtime;
using Framework.Sdk;

namespace Core.Tests.Sdk;

public sealed class ContractTests : IDisposable
{
    private readonly SdkScope _s = new();

    public void Dispose() => _s.Dispose();

    private sealed class RecordingSystem : SdkSystem
    {
        public readonly List<(string, string)> Got = new();
        public RecordingSystem() : base(false) { }
        public override void OnInitSuccess(string status) => Got.Add((nameof(OnInitSuccess), status));
        public override void OnInitFailed(string status) => Got.Add((nameof(OnInitFailed), status));
        public override void OnLogin(string data) => Got.Add((nameof(OnLogin), data));
        public override void OnPay(string data) => Got.Add((nameof(OnPay), data));
        public override void OnLogout(string data) => Got.Add((nameof(OnLogout), data));
        public override void OnExtensionFunc(string data) => Got.Add((nameof(OnExtensionFunc), data));
    }

    [Fact]
    public void Results_default_to_failure_and_the_shared_success_has_no_message()
    {
        Assert.Equal((false, (string?)null), (default(CommonAsyncResult).Success, default(CommonAsyncResult).ErrorMessage));
        Assert.Equal((true, (string?)null), (CommonAsyncResult.Success_.Success, CommonAsyncResult.Success_.ErrorMessage));
        Assert.False(SDKMain.IsDomesticChannel());
    }

    [Fact]
    public void Each_receiver_passes_its_text_unchanged_and_names_are_case_sensitive()
    {
        var system = new RecordingSystem();
        var receiver = new GameObject("SDKMain").AddComponent<SDKMain>();
        receiver.Init(system);
        var loop = EngineLoop.Instance;
        loop.SendMessage("SDKMain", "onInitSuccess", "ok");
        loop.SendMessage("SDKMain", "onInitFailed", "no");
        loop.SendMessage("SDKMain", "OnLogin", "{\"msg\":\"x\"}");
        loop.SendMessage("SDKMain", "OnPay", "  pay text  ");
        loop.SendMessage("SDKMain", "OnLogout", "");
        loop.SendMessage("SDKMain", "OnExtensionFunc", "ext");
        loop.SendMessage("SDKMain", "OnInitSuccess", "wrong case");
        _s.Host.Step();
        Assert.Equal(new[]
        {
            ("OnInitSuccess", "ok"), ("OnInitFailed", "no"), ("OnLogin", "{\"msg\":\"x\"}"), ("OnPay", "  pay text  "),
            ("OnLogout", ""), ("OnExtensionFunc", "ext"),
        }, system.Got);
        Assert.True(_s.EngineLog.Contains("SendMessage OnInitSuccess has no receiver on 'SDKMain'", LogType.Warning));
    }

    [Fact]
    public void An_unbound_receiver_drops_answers_with_a_warning()
    {
        new GameObject("SDKMain").AddComponent<SDKMain>();
        EngineLoop.Instance.SendMessage("SDKMain", "OnLogin", "{}");
        _s.Host.Step();
        Assert.True(_s.EngineLog.Contains("SDKMain OnLogin: no platform services system is bound", LogType.Warning));
    }
}
