using Engine.Runtime;
using Framework;
using Framework.Sdk;

namespace Launch;

/// <summary>
/// The system's layers in the order a host resets them, above the engine's: the launcher, the platform
/// services, the framework. Whoever makes the host (the player, a test) hands them over.
/// </summary>
public static class SystemLayers
{
    public static IReadOnlyList<EngineLayer> All { get; } = new EngineLayer[]
    {
        new("launch", LaunchRuntime.Reset),
        new("sdk", SdkRuntime.Reset, SdkRuntime.Start, SdkRuntime.Apply),
        new("framework", FrameworkRuntime.Reset),
    };
}
