using Engine.Runtime;
using Launch.View;

namespace Launch;

/// <summary>
/// The launcher's process-wide objects (UI root, loading screen, launcher texts, settings asset) follow the engine's reset,
/// so a host start, and every test, begins with the built-in English texts and no loading screen.
/// </summary>
internal static class LaunchRuntime
{
    internal static void Reset()
    {
        Launch.UiRoot = null;
        UILoad.Reset();
        LoadText.Reset();
        // The asset comes from the built-in resources, whose folder follows the engine reset as well.
        SettingsUtils.Reset();
    }
}
