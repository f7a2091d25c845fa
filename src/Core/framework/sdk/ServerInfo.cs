namespace Launch;

/// <summary>
/// An entry of the server list. The list is a JSON array of objects whose members are these property
/// names; members an object lacks stay null.
/// </summary>
public class ServerInfo
{
    /// <summary>"dist", "dev" or "test"; empty means "dist" when the entry is applied.</summary>
    public string? Env { get; set; }

    /// <summary>The entry's label in the debug server picker.</summary>
    public string? Tag { get; set; }

    /// <summary>Address and port joined by a colon.</summary>
    public string? Address { get; set; }

    public string? NoticeURLPattern { get; set; }
}
