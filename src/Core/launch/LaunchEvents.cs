namespace Launch;

/// <summary>Loading-screen update: Describe "0" keeps the tip, null clears it; Show toggles the bar.</summary>
public struct ProgressEvent
{
    public bool Show;
    public string? Describe;
    public float Progress;
    public string? ProgressText;
}

/// <summary>Sent when the remote package version is known.</summary>
public struct RefreshResVersion
{
    public string? PackageVersion;
}

/// <summary>Offered to the game logic; the launcher neither sends nor handles it.</summary>
public struct DownloadStatus
{
    public bool DownloadComplete;
}

/// <summary>Offered to the game logic; the launcher neither sends nor handles it.</summary>
public struct DownloadProgress
{
    public float Progress;
    public string? Description;
}
