namespace Launch;

/// <summary>Version and module lists of the game logic's code; offered to the game logic.</summary>
public class AssemblyData
{
    public string? VersionStr;
    public Version? Version;
    public bool IsNeedUpdate = true;
    public List<string> HotUpdateDll = new();
    public List<string> AOTMateDll = new();
}
