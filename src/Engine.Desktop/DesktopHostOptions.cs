using Engine.Runtime;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Engine.Desktop;

/// <summary>Settings of the window host, and what the run is (<see cref="RunOptions"/>).</summary>
public sealed record DesktopHostOptions
{
    /// <summary>What the run is: names, data folders, reachability, User-Agent, manifest key.</summary>
    public RunOptions RunOptions { get; init; } = new();

    public int Width { get; init; } = Ui.Screen.DefaultWidth;
    public int Height { get; init; } = Ui.Screen.DefaultHeight;
    public string? Title { get; init; }
    public int FramesPerSecond { get; init; } = 60;

    /// <summary>Colour behind the UI.</summary>
    public XnaColor Background { get; init; } = new(12, 16, 26);

    /// <summary>The desktop's command that opens a page, given the address as its one argument.</summary>
    public string UrlCommand { get; init; } = "xdg-open";

    /// <summary>
    /// Reads MonoGame's mouse and keyboard state once a frame instead of SDL's event stream: what the window
    /// falls back to where that stream cannot be read. On by default when <see cref="PolledInputVariable"/> is 1,
    /// so a player run can be put on it as it is.
    /// </summary>
    public bool PolledInput { get; init; } = Environment.GetEnvironmentVariable(PolledInputVariable) == "1";

    /// <summary>The environment variable that turns <see cref="PolledInput"/> on by default.</summary>
    public const string PolledInputVariable = "VELMARCH_POLLED_INPUT";

    /// <summary>Layers above the engine (the system's), reset before the engine's own.</summary>
    public IReadOnlyList<EngineLayer>? SystemLayers { get; init; }
}
