namespace Preview;

/// <summary>How an effect's scale animation repeats.</summary>
public enum EffectLoop
{
    /// <summary>Plays once and stays at the target.</summary>
    Once,
    /// <summary>Jumps back to the start after each run (bursts).</summary>
    Restart,
    /// <summary>Goes back and forth (pulses).</summary>
    PingPong,
}
