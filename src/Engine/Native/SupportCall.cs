using System.Collections.Concurrent;

namespace Engine.Native;

/// <summary>One call the support service received, with its arguments as texts.</summary>
public sealed record SupportCall(string Operation, IReadOnlyList<string?> Args);
