namespace Engine.Runtime;

/// <summary>Waits for a time in real seconds (the time scale does not apply).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private double _end;
    internal override void Begin() => _end = Time.realtimeSinceStartupAsDouble + seconds;
    internal override bool KeepWaiting => Time.realtimeSinceStartupAsDouble < _end;
}
