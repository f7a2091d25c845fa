using Engine.Runtime;

namespace Framework;

/// <summary>
/// Process-wide framework state as one unit. It follows the engine's reset, so a host that resets the engine
/// (at start, and tests between cases) also gets a framework without writer, formatter or cached folders.
/// </summary>
internal static class FrameworkRuntime
{
    internal static void Reset()
    {
        FrameworkLog.Reset();
        FileLogHelper.Reset();
        FrameworkUtility.Text.Reset();
        FrameworkUtility.Json.Reset();
        FrameworkUtility.Path.Reset();
        DebuggerCheckHelper.Reset();
        FrameworkUtility.Engine.Reset();
        FrameworkUtility.Converter.Reset();
        FrameworkUtility.Compression.Reset();
        GrayGraphics.Reset();
    }
}
