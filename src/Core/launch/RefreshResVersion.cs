namespace Launch;

/// <summary>Sent when the remote package version is known.</summary>
public struct RefreshResVersion
{
    public string? PackageVersion;
}
