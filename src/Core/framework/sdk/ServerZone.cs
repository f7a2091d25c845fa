namespace Launch;

/// <summary>A game zone, for the game logic.</summary>
public class ServerZone
{
    public string? Name { get; set; }

    public int ZoneId { get; set; }

    /// <summary>A <see cref="ServerState"/> value.</summary>
    public int State { get; set; }
}
