namespace Engine.Runtime;

/// <summary>
/// Named points of the frame loop that tasks can yield to, in the order they run within a frame.
/// </summary>
public enum PlayerLoopTiming
{
    Initialization = 0,
    EarlyUpdate = 1,
    /// <summary>End of the early-update phase; comes before the frame's fixed steps.</summary>
    LastEarlyUpdate = 2,
    FixedUpdate = 3,
    /// <summary>Start of the update phase, before the components' per-frame pass.</summary>
    Update = 4,
    /// <summary>End of the update phase, after the components' per-frame pass and routines.</summary>
    LastUpdate = 5,
    PreLateUpdate = 6,
    PostLateUpdate = 7,
    /// <summary>After drawing, just before end-of-frame destruction.</summary>
    LastPostLateUpdate = 8,
}
