namespace Player;

public sealed record PlayerOptions(string? DataFolder, string? Layout, string? Screenshot, int? Frames, int Width = 1280, int Height = 720)
{
    /// <summary>A scene of its own instead of the start screen ("preview": the effect preview).</summary>
    public string? Scene { get; init; }

    /// <summary>"editor" makes the platform services use the editor SDK interface (no native host layer).</summary>
    public string? Sdk { get; init; }

    /// <summary>A content host serving what "content build" wrote, instead of the embedded server.</summary>
    public string? ContentUrl { get; init; }

    /// <summary>Public key file that the content host's manifests are signed with.</summary>
    public string? ContentKey { get; init; }

    public string? CacheFolder { get; init; }

    public string? ReadOnlyDataFolder { get; init; }

    /// <summary>"none", "carrier" or "local": the reachability to report instead of the machine's.</summary>
    public string? Network { get; init; }

    /// <summary>Writes the debug-config file first: file log and server picker.</summary>
    public bool Debug { get; init; }

    /// <summary>The frame limit counts from the moment the game logic has taken over (the launcher's last state).</summary>
    public bool UntilGame { get; init; }
}
