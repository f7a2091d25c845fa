using Engine.Assets;
using Engine.HotCode;
using Engine.Kit;
using Engine.Runtime;
using Engine.Tasks;
using Engine.Web;
using Framework;

namespace Launch.Fsm;

/// <summary>
/// Supplements metadata, loads the game-logic assemblies, creates the entry object and starts it. A failure
/// offers a retry: of this step, or, when the load found cached package files damaged (and removed them),
/// of the version check, manifest and download that bring them back.
/// </summary>
public sealed class StateLoadAssembly(FSM<LaunchState> fsm, Launch target) : LaunchStateBase(fsm, target)
{
    // What this attempt could not take from the package, for the dialog if the game then fails to start.
    private readonly List<string> _missing = new();

    public IArchitecture GetArchitecture() => LaunchArch.Interface;

    protected override void OnEnter()
    {
        var damagedBefore = DamagedFilesRemoved();
        RunBody(async () =>
        {
            _missing.Clear();
            await LoadHotUpdateAssemblies();
            try
            {
                await LaunchGame();
            }
            catch (Exception e) when (_missing.Count > 0)
            {
                throw new FrameworkException(string.Join(" ", _missing) + " The game could not start without it: " + e.Message, e);
            }
            Fsm.ChangeState(LaunchState.Clear);
        }, () => RetryAfterFailure(damagedBefore));
    }

    /// <summary>
    /// Running this step again cannot mend files the load removed as damaged: they are missing until fetched
    /// again, so the retry goes back to the version check (then the manifest, the size question for what is
    /// missing and the download), which comes back here.
    /// </summary>
    private void RetryAfterFailure(int damagedBefore)
    {
        if (DamagedFilesRemoved() > damagedBefore)
        {
            EngineLog.Log("Damaged package files were removed; the retry downloads them again.");
            Fsm.ChangeState(LaunchState.VersionCheck);
            return;
        }
        OnEnter();
    }

    private int DamagedFilesRemoved() => Target.DefaultPack?.DamagedFilesRemoved ?? 0;

    public async Task LoadHotUpdateAssemblies()
    {
        await LoadMetadataForAotAssemblies();
        await LoadDll();
    }

    public static async Task LoadMetadataForAotAssemblies()
    {
        var settings = Settings();
        var tasks = new List<Task>();
        foreach (var name in settings.AOTMetaAssemblies)
        {
            CheckPlainName(name, "AOTMetaAssemblies");
            var path = System.IO.Path.Combine(settings.AotAssemblyTextAssetPath, name) + settings.AssemblyTextAssetExtension;
            tasks.Add(LoadMetaDataForAotAssembly(path, HomologousImageMode.SuperSet));
        }
        await GameTask.WhenAll(tasks);
        EngineLog.Log("Load all metadata for aot finished.");
    }

    private static async Task LoadMetaDataForAotAssembly(string path, HomologousImageMode mode)
    {
        var bytes = await ReadStreamingAssetsBytes(path);
        var code = HotCodeRuntime.LoadMetadataForAOTAssembly(bytes, mode);
        EngineLog.Log($"LoadMetadataForAOTAssembly:{path}. mode:{mode} ret:{code}");
    }

    private static async Task<byte[]> ReadStreamingAssetsBytes(string path)
    {
        var full = System.IO.Path.Combine(Application.streamingAssetsPath, path);
        using var request = WebRequest.Get(new Uri(full).AbsoluteUri);
        await request.SendWebRequest().ToTask();
        return request.data ?? Array.Empty<byte>();
    }

    private async Task LoadDll()
    {
        var settings = Settings();
        var folder = System.IO.Path.Combine(FrameworkUtility.Path.LocalizedDataPath, "DLL");
        // Code from the writable folder is a tester's override: only debug builds may use it.
        var useFolder = DebuggerCheckHelper.IsDebugMode(false) && FrameworkUtility.Folder.Exist(folder);
        foreach (var name in settings.HotUpdateAssemblies)
        {
            CheckPlainName(name, "HotUpdateAssemblies");
            EngineLog.Log("dll:" + name + " - 开始加载");
            byte[]? bytes = null;
            string? source = null;
            if (useFolder)
            {
                source = FrameworkUtility.Text.Format("{0}/{1}.dll.bytes", folder, name);
                bytes = FrameworkUtility.File.SafeReadAllBytes(source);
                EngineLog.Log("dll:" + name + " - 外部目录读取成功");
            }
            string? location = null;
            AssetHandle? handle = null;
            string? missing = null;
            if (bytes is null)
            {
                var package = Target.DefaultPack ?? throw new FrameworkException("The resource package is not initialised.");
                location = System.IO.Path.Combine(settings.HotUpdateAssemblyTextAssetPath, name) + ".dll" + settings.AssemblyTextAssetExtension;
                var damagedBefore = package.DamagedFilesRemoved;
                handle = package.LoadAssetAsync<TextAsset>(location);
                await handle.ToTask();
                bytes = handle.AssetObject is TextAsset text ? text.bytes : null;
                source = "package location " + location;
                if (bytes is not null) EngineLog.Log("dll:" + name + " - AB取成功");
                else
                {
                    missing = MissingFromPackage(package, name, location);
                    // A damaged file is not a package without the code: the game must not start on the code
                    // it had before, and the retry fetches the file again.
                    if (package.DamagedFilesRemoved > damagedBefore)
                    {
                        handle.Release();
                        throw new FrameworkException(missing + ": " + Reason(handle));
                    }
                }
            }
            try
            {
                if (bytes is not null)
                {
                    LoadAssembly(name, bytes, source);
                    EngineLog.Log("dll:" + name + " - 更新成功");
                }
                else
                {
                    // Loading goes on without it, as for any assembly the package lacks; the line and, should the
                    // game then fail to start, the dialog say what was missing.
                    EngineLog.LogError("dll:" + name + " - 更新失败: " + missing + ": " + (handle?.ErrorDetail is { Length: > 0 } detail ? detail : Reason(handle)));
                    if (missing is not null) _missing.Add(missing + ": " + Reason(handle) + ".");
                }
            }
            finally
            {
                // The bytes are in the runtime now; the asset can go.
                handle?.Release();
                if (location is not null) Target.DefaultPack?.TryUnloadUnusedAsset(location, 10);
            }
        }
    }

    /// <summary>Which assembly the package lacks and where it should be: the location, and the package file and entry the manifest gives for it.</summary>
    private static string MissingFromPackage(ResourcePackage package, string name, string location)
    {
        var asset = package.Manifest?.FindAsset(location);
        var where = asset is null
            ? $"location {location}, which the package's manifest does not list"
            : $"location {location}, package file {asset.File}, entry '{asset.Entry}'";
        return $"The game-logic assembly \"{name}\" is missing from the package ({where})";
    }

    private static string Reason(AssetHandle? handle) => handle?.Error is { Length: > 0 } error ? error : "the asset there is not a text asset";

    /// <summary>Loads one game-logic assembly; a failure names the assembly and where its bytes came from.</summary>
    private static void LoadAssembly(string name, byte[] bytes, string? source)
    {
        try
        {
            HotCodeRuntime.LoadAssembly(bytes);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            throw new FrameworkException($"The game-logic assembly \"{name}\" from {source} could not be loaded: {e.Message}", e);
        }
    }

    private async Task LaunchGame()
    {
        EngineLog.Log("运行热更代码");
        var entry = await GetGameObj(AssetConfig.GameMain);
        try
        {
            var main = entry.GetComponent<IGameMain>()
                ?? throw new FrameworkException($"The entry object '{AssetConfig.GameMain}' has no component that implements IGameMain.");
            await main.Init();
            await main.LaunchGame();
        }
        catch
        {
            // The retry creates the entry object anew; a failed one must not go on running beside it.
            EngineObject.Destroy(entry);
            throw;
        }
    }

    private async Task<GameObject> GetGameObj(string objName)
    {
        var package = Target.DefaultPack ?? throw new FrameworkException("The resource package is not initialised.");
        var handle = package.LoadAssetAsync<Prefab>(objName);
        await handle.ToTask();
        EngineLog.Log("实例化-" + objName);
        if (handle.Status != OperationStatus.Succeeded)
            throw new FrameworkException($"The entry object '{objName}' could not be loaded: {handle.Error}");
        return handle.InstantiateSync();
    }

    private static HotCodeCustomGlobalSettings Settings() =>
        SettingsUtils.HotCodeCustomGlobalSettings ?? throw new FrameworkException("The settings asset \"" + SettingsUtils.GlobalSettingsPath + "\" is missing.");

    /// <summary>Assembly names from the settings asset become file names: a separator or ".." could reach other folders.</summary>
    private static void CheckPlainName(string? name, string list)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..") || System.IO.Path.IsPathRooted(name))
            throw new FrameworkException($"The settings asset lists \"{name}\" in {list}: an assembly name must be a plain file name.");
    }
}
