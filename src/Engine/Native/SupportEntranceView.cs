namespace Engine.Native;

/// <summary>What the support service shows for an entrance: the entrance, whom it was told about and the unread count.</summary>
public sealed record SupportEntranceView(string EntranceId, string? EntranceName, string? UserId, string? UserName, string? ServerId, int UnreadCount, string? Language)
{
    /// <summary>The panel's lines, in order.</summary>
    public IReadOnlyList<string> Lines => new[]
    {
        "Entrance: " + EntranceId + (EntranceName is null ? " (no such entrance)" : " (" + EntranceName + ")"),
        "User: " + (UserId is null ? "not logged in" : UserId + (string.IsNullOrEmpty(UserName) || UserName == UserId ? "" : " (" + UserName + ")")),
        "Server: " + (string.IsNullOrEmpty(ServerId) ? "none" : ServerId),
        "Unread messages: " + UnreadCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "Language: " + (Language ?? "none"),
    };
}
