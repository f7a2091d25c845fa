namespace Engine.Native;

/// <summary>One crash report as the desktop keeps it.</summary>
public sealed record CrashReport(DateTime TimeUtc, string? Message, string? StackTrace);
