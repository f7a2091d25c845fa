namespace Desktop.Tests;

/// <summary>
/// A table of cases that need a real window: skipped, with the reason, when there is no display; with
/// <see cref="SendsInput"/>, also when xdotool is not installed (see <see cref="WindowFactAttribute"/>).
/// </summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.NoDisplay();

    /// <summary>The test (or its class's set-up) drives the window through xdotool.</summary>
    public bool SendsInput
    {
        get => _sendsInput;
        set
        {
            _sendsInput = value;
            Skip = WindowFactAttribute.NoDisplay() ?? (value ? WindowFactAttribute.NoXdotool() : null);
        }
    }

    private bool _sendsInput;
}
