namespace Launch;

/// <summary>Loading-screen update: Describe "0" keeps the tip, null clears it; Show toggles the bar.</summary>
public struct ProgressEvent
{
    public bool Show;
    public string? Describe;
    public float Progress;
    public string? ProgressText;
}
