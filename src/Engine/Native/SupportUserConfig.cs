using System.Collections.Concurrent;

namespace Engine.Native;

/// <summary>The user configuration handed to the support service.</summary>
public sealed record SupportUserConfig(string? UserTags, string? UserName, string? ServerId);
