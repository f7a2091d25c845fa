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
