namespace Desktop.Tests;

/// <summary>
/// A test that needs a real window: skipped, with the reason, when there is no display; with
/// <see cref="SendsInput"/>, also when xdotool, which sends it the input, is not installed.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = NoDisplay();

    /// <summary>The test sends real input to the window through xdotool.</summary>
    public bool SendsInput
    {
        get => _sendsInput;
        set
        {
            _sendsInput = value;
            Skip = NoDisplay() ?? (value ? NoXdotool() : null);
        }
    }

    private bool _sendsInput;

    /// <summary>Why window tests are skipped here, or null when a display is there.</summary>
    internal static string? NoDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var reason = Environment.GetEnvironmentVariable("VELMARCH_NO_DISPLAY");
        return string.IsNullOrWhiteSpace(reason) ? "no display: DISPLAY is not set (./test runs window tests under xvfb-run)" : reason;
    }

    /// <summary>Why tests that send input are skipped here, or null when xdotool is on the PATH.</summary>
    internal static string? NoXdotool()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "xdotool"))) return null;
        return "xdotool is not installed (on Debian: sudo apt-get install xdotool): this window test sends its input through it";
    }
}
