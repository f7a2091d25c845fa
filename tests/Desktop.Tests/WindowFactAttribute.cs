namespace Desktop.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        var reason = Environment.GetEnvironmentVariable("VELMARCH_NO_DISPLAY");
        Skip = string.IsNullOrWhiteSpace(reason) ? "no display: DISPLAY is not set (./test runs window tests under xvfb-run)" : reason;
    }
}
