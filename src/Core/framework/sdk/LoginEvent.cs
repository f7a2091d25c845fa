namespace Launch;

/// <summary>A chosen server: the argument of <see cref="ServerSetting.LoginData.SetLoginInfo(LoginEvent)"/>.</summary>
public struct LoginEvent
{
    public ServerInfo? ServerInfo;

    /// <summary>Carried for the game logic; nothing here reads it.</summary>
    public int ZoneIndex;
}
