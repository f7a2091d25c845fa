namespace Engine.Native;

/// <summary>What the support service shows for an entrance: the entrance, whom it was told about and the unread count.</summary>
public sealed record SupportEntranceView(string EntranceId, string? EntranceName, string? UserId, string? UserName, string? ServerId, int UnreadCount, string? Language)
{
    /// <summary>The name of the FAQ entrance, which the panel shows in the player's language.</summary>
    public const string FaqName = "FAQ";

    /// <summary>The panel's lines, in order, in English (as the log has them).</summary>
    public IReadOnlyList<string> Lines => LinesWith(static (_, english, args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, english, args));

    /// <summary>The panel's lines in the language of the <see cref="PlatformTexts"/>.</summary>
    public IReadOnlyList<string> ShownLines => LinesWith(PlatformTexts.Get);

    private IReadOnlyList<string> LinesWith(Func<string, string, object?[], string> text)
    {
        var named = !string.IsNullOrEmpty(UserName) && UserName != UserId;
        return new[]
        {
            EntranceName is null
                ? text("STRID_Support_NoEntrance", "Entrance: {0} (no such entrance)", new object?[] { EntranceId })
                : text("STRID_Support_Entrance", "Entrance: {0} ({1})", new object?[] { EntranceId, EntranceName == FaqName ? text("STRID_Support_Faq", FaqName, Array.Empty<object?>()) : EntranceName }),
            UserId is null ? text("STRID_Support_NotLoggedIn", "User: not logged in", Array.Empty<object?>())
                : named ? text("STRID_Support_UserNamed", "User: {0} ({1})", new object?[] { UserId, UserName })
                : text("STRID_Support_User", "User: {0}", new object?[] { UserId }),
            string.IsNullOrEmpty(ServerId) ? text("STRID_Support_NoServer", "Server: none", Array.Empty<object?>())
                : text("STRID_Support_Server", "Server: {0}", new object?[] { ServerId }),
            text("STRID_Support_Unread", "Unread messages: {0}", new object?[] { UnreadCount }),
            Language is null ? text("STRID_Support_NoLanguage", "Language: none", Array.Empty<object?>())
                : text("STRID_Support_Language", "Language: {0}", new object?[] { Language }),
        };
    }
}
