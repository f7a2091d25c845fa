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

/// <summary>A game zone, for the game logic.</summary>
public class ServerZone
{
    public string? Name { get; set; }

    public int ZoneId { get; set; }

    /// <summary>A <see cref="ServerState"/> value.</summary>
    public int State { get; set; }
}

public enum ServerState
{
    Normal = 0,
    Maintenance = 1,
    Full = 2,
    Closed = 3,
    Recommend = 4,
}

/// <summary>A chosen server: the argument of <see cref="ServerSetting.LoginData.SetLoginInfo(LoginEvent)"/>.</summary>
public struct LoginEvent
{
    public ServerInfo? ServerInfo;

    /// <summary>Carried for the game logic; nothing here reads it.</summary>
    public int ZoneIndex;
}

/// <summary>Sent on the global typed event bus after every logout.</summary>
public struct LogoutEvent
{
}

/// <summary>Sent on the global typed event bus when a login made for account binding succeeds.</summary>
public struct AccountBinding
{
}
