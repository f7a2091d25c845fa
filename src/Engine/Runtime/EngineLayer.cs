namespace Engine.Runtime;

/// <summary>
/// One layer's part in a host's start and teardown: <see cref="Reset"/> forgets the layer's process-wide state
/// (after every scene object is gone); <see cref="Apply"/>, when given, takes up what the run is (at every start,
/// and what changes when a running host is given new options), and raises before it changes anything for
/// options it refuses; <see cref="Start"/>, when given, hooks the layer into the new frame loop.
/// </summary>
public sealed record EngineLayer(string Name, Action Reset, Action? Start = null, Action<RunChange>? Apply = null);
