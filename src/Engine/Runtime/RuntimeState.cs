namespace Engine.Runtime;

/// <summary>The runtime layer's process-wide state, forgotten last in a host's reset.</summary>
internal static class RuntimeState
{
    internal static void Reset()
    {
        EngineLoop.Reset();
        Application.Reset();
        PlayerPrefs.Reset();
        Resources.Reset();
        Input.Reset();
        SystemInfo.Reset();
    }
}
