using Engine.Runtime;

namespace Engine.Kit;

/// <summary>
/// Process-wide kit state as one unit: architectures, singletons and the global buses are forgotten
/// whenever the engine resets, so a host start (and every test) begins without them.
/// </summary>
internal static class KitRuntime
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();

    /// <summary>Adds the reset of one per-type instance (an architecture or a singleton) once it exists.</summary>
    internal static void OnReset(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    internal static void Reset()
    {
        Action[] resets;
        lock (Gate)
        {
            resets = Resets.ToArray();
            Resets.Clear();
        }
        foreach (var reset in resets) reset();
        TypeEventSystem.Global.Clear();
        EnumEventSystem.Global.Clear();
    }
}
