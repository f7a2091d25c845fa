/*
 * Requests the package version, announces it with RefreshResVersion, updates the manifest to it
 * and moves on to DownloadResource. StateInitPackage must have set Target.DefaultPack before.
 * StateLoadAssembly also returns here when damaged files were removed, so the state can run more
 * than once in a boot.
 */
using Engine.Assets;
using Engine.Kit;
using Engine.Runtime;
using Engine.Tasks;
using Framework;

namespace Launch.Fsm;

/// <summary>Asks the content server for the package version and brings the manifest up to it.</summary>
public sealed class StatePackageVersionCheck(FSM<LaunchState> fsm, Launch target) : LaunchStateBase(fsm, target)
{
    protected override void OnEnter()
    {
        if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            TypeEventSystem.Global.Send(new ProgressEvent { Show = false, Describe = LoadText.Instance.STRID_Resource_Version_Check, Progress = 0 });
            GetStaticVersion();
            return;
        }
        Log.Warning("The device is not connected to the network");
        // Confirming goes straight to the request without checking the network again; if that
        // request fails, its own dialog leads back through OnEnter.
        OpenRetryDialog(LoadText.Instance.STRID_Net_UnReachable, GetStaticVersion);
    }

    /// <summary>
    /// No retry is passed to RunBody, so an exception escaping here, even from the awaited
    /// UpdateManifest, restarts from OnEnter.
    /// </summary>
    private void GetStaticVersion() => RunBody(async () =>
    {
        await GameTask.Delay(TimeSpan.FromSeconds(0.5));
        var operation = Package().RequestPackageVersionAsync(true, 60);
        await operation.ToTask();
        if (operation.Status != OperationStatus.Succeeded)
        {
            OnGetStaticVersionError(operation.Error);
            return;
        }
        TypeEventSystem.Global.Send(new RefreshResVersion { PackageVersion = operation.PackageVersion });
        await UpdateManifest(operation.PackageVersion);
    });

    private async Task UpdateManifest(string packageVersion)
    {
        var package = Package();
        await GameTask.Delay(TimeSpan.FromSeconds(0.5));
        var operation = package.UpdatePackageManifestAsync(packageVersion, 60);
        await operation.ToTask();
        if (operation.Status == OperationStatus.Succeeded)
        {
            Fsm.ChangeState(LaunchState.DownloadResource);
            return;
        }
        Log.Error(operation.Error);
        OpenRetryDialog(LoadText.Instance.STRID_Update_Manifest_Fail, () => RetryUpdateManifest(packageVersion));
    }

    /// <summary>
    /// Repeats only the manifest step with the version already obtained. It passes itself as the
    /// retry because RunBody would otherwise fall back to OnEnter and request the version again.
    /// </summary>
    private void RetryUpdateManifest(string packageVersion) =>
        RunBody(() => UpdateManifest(packageVersion), () => RetryUpdateManifest(packageVersion));

    private void OnGetStaticVersionError(string error)
    {
        Log.Error(error);
        OpenRetryDialog(LoadText.UpdateVersionFail(error), OnEnter);
    }

    /// <summary>
    /// Both callers run inside RunBody, so this exception ends in the retry dialog with its message
    /// shown unchanged.
    /// </summary>
    private ResourcePackage Package() =>
        Target.DefaultPack ?? throw new FrameworkException("The resource package is not initialised.");
}
