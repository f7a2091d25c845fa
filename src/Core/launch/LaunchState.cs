namespace Launch;

/// <summary>The boot states, in the order the boot goes through them.</summary>
public enum LaunchState
{
    Launch = 0,
    ServerSelection = 1,
    StartGame = 2,
    InitPackage = 3,
    VersionCheck = 4,
    UpdateManifest = 5,
    DownloadResource = 6,
    LoadAssembly = 7,
    Clear = 8,
}

/// <summary>Constants of the launcher.</summary>
public static class AssetConfig
{
    public const string HotUpdateMainDll = "GameLogic.dll";
    public const string DefaultPackage = "DefaultPackage";
    public const string GameMain = "Assets/_BundleResource/Common/GameMain";
    public const string CodeBasePath = "Assets/_BundleResource/Codes/";
}

/// <summary>Entry contract of the downloaded game logic: the launcher awaits Init, then LaunchGame.</summary>
public interface IGameMain
{
    Task Init();
    Task LaunchGame();
}

/// <summary>Progress reports of the game logic's own data loading.</summary>
public interface ILoadGameDataProgress
{
    void UpdateData(string state, int curProgress, int totalProgress);
}

/// <summary>Something updated once a frame by the game logic.</summary>
public interface ICanUpdate
{
    void Update();
}

/// <summary>Version and module lists of the game logic's code; offered to the game logic.</summary>
public class AssemblyData
{
    public string? VersionStr;
    public Version? Version;
    public bool IsNeedUpdate = true;
    public List<string> HotUpdateDll = new();
    public List<string> AOTMateDll = new();
}
