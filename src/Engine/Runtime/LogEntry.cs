using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>One entry of the engine log, as delivered to listeners and captures.</summary>
public readonly record struct LogEntry(string Text, string StackTrace, LogType Type);
