namespace Launch;

/// <summary>Sent on the global typed event bus after every logout.</summary>
public struct LogoutEvent
{
}
