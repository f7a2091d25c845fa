namespace Launch;

/// <summary>Offered to the game logic; the launcher neither sends nor handles it.</summary>
public struct DownloadStatus
{
    public bool DownloadComplete;
}
