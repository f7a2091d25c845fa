namespace Launch;

/// <summary>Sent on the global typed event bus when a login made for account binding succeeds.</summary>
public struct AccountBinding
{
}
