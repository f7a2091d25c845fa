using Engine.Assets;
using Engine.HotCode;
using Engine.Kit;
using Engine.Native;
using Engine.Runtime;
using Engine.Ui;
using Engine.Web;

namespace Engine;

/// <summary>
/// The engine's layers in the order a host resets them: the layers above the engine (the system's, given by
/// whoever makes the host) first, then the engine's from the top down, the runtime's own state last. Every
/// process-wide state of a layer is forgotten here and nowhere else, and what a run is (the host's
/// <see cref="RunOptions"/>) is taken up here at every start.
/// </summary>
public static class EngineLayers
{
    private static readonly EngineLayer[] Own =
    {
        new("kit", KitRuntime.Reset),
        new("native", NativeRuntime.Reset),
        new("assets", AssetPackages.Reset, Apply: c => c.Take(r => r.ManifestPublicKey, key => AssetPackages.ManifestPublicKey = key)),
        new("hot code", HotCodeRuntime.ResetSupplements),
        new("web", WebRequest.Reset, Apply: c => c.Take(r => r.UserAgent, agent => WebRequest.UserAgent = agent)),
        new("ui", UiRuntime.Reset, UiRuntime.EnsureInstalled),
        new("runtime", RuntimeState.Reset, Apply: Application.Apply),
    };

    /// <summary>The system's layers (top first) followed by the engine's.</summary>
    public static IReadOnlyList<EngineLayer> With(IEnumerable<EngineLayer>? systemLayers) =>
        systemLayers is null ? Own : systemLayers.Concat(Own).ToArray();
}
