namespace Desktop.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = NoDisplay();

    /// <summary>Why window tests are skipped here, or null when a display is there.</summary>
    internal static string? NoDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var reason = Environment.GetEnvironmentVariable("VELMARCH_NO_DISPLAY");
        return string.IsNullOrWhiteSpace(reason) ? "no display: DISPLAY is not set (./test runs window tests under xvfb-run)" : reason;
    }
}
