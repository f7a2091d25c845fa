namespace Engine.Runtime;

/// <summary>Waits for a time in scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private float _end;
    internal override void Begin() => _end = Time.time + seconds;
    internal override bool KeepWaiting => Time.time < _end;
}
