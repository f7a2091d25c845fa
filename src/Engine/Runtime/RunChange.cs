namespace Engine.Runtime;

/// <summary>
/// Run options for the layers to take up: every value at a start of the layers; on a running host given new
/// options, only the values that differ from the options before, so what the run's code set elsewhere stays.
/// </summary>
public readonly record struct RunChange(RunOptions Run, RunOptions? Before)
{
    /// <summary>Hands the options' value to <paramref name="set"/> when it is to be taken up.</summary>
    public void Take<T>(Func<RunOptions, T> value, Action<T> set)
    {
        var now = value(Run);
        if (Before is null || !EqualityComparer<T>.Default.Equals(now, value(Before))) set(now);
    }
}
