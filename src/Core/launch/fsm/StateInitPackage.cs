using Engine.Assets;
using Engine.Kit;
using Engine.Runtime;
using Engine.Tasks;
using Framework;

namespace Launch.Fsm;

/// <summary>Creates and initialises the resource package against the content server of the current environment.</summary>
public sealed class StateInitPackage(FSM<LaunchState> fsm, Launch target) : LaunchStateBase(fsm, target)
{
    public const string DefaultPackage = "DefaultPackage";
    private static readonly PlayMode PlayMode = PlayMode.Host;

    protected override void OnEnter() => RunBody(Body);

    private async Task Body()
    {
        var error = await InitPackage();
        if (error is null)
        {
            Fsm.ChangeState(LaunchState.VersionCheck);
            return;
        }
        // Every later step needs the package: offer the initialisation again instead of going on without it.
        OpenRetryDialog(LoadText.UpdateVersionFail(error), OnEnter);
    }

    /// <summary>Initialises the package; answers null on success, else the error text.</summary>
    private async Task<string?> InitPackage()
    {
        AssetPackages.Initialize();
        var package = AssetPackages.TryGetPackage(DefaultPackage) ?? AssetPackages.CreatePackage(DefaultPackage);
        AssetPackages.SetDefaultPackage(package);
        var remote = new RemoteServices(ServerSetting.LoginData.HostServerUrl, ServerSetting.LoginData.HostServerUrl);
        InitializeParameters parameters = PlayMode switch
        {
            _ => new HostPlayModeParameters
            {
                CacheFileSystemParameters = FileSystemParameters.CreateDefaultCacheFileSystemParameters(remote) with { ManifestPublicKey = ManifestPublicKey() },
                BuiltinFileSystemParameters = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(),
            },
        };
        var operation = package.InitializeAsync(parameters);
        await operation.ToTask();
        if (operation.Status == OperationStatus.Succeeded)
        {
            EngineLog.Log("资源包初始化成功！");
            Target.DefaultPack = package;
            return null;
        }
        EngineLog.LogError("资源包初始化失败：" + operation.Error);
        return operation.Error;
    }

    /// <summary>
    /// The key the manifests are checked with: the run's (the player's content host's, which the host keeps as
    /// <see cref="AssetPackages.ManifestPublicKey"/>), else the settings asset's; none when neither has one.
    /// </summary>
    internal static string? ManifestPublicKey() =>
        AssetPackages.ManifestPublicKey is { Length: > 0 } run ? run
        : SettingsUtils.FrameworkGlobalSettings is { ManifestPublicKey.Length: > 0 } global ? global.ManifestPublicKey
        : null;

    internal sealed class RemoteServices(string defaultHostServer, string fallbackHostServer) : IRemoteServices
    {
        private readonly string _defaultHostServer = defaultHostServer;
        private readonly string _fallbackHostServer = fallbackHostServer;

        public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;
    }
}
