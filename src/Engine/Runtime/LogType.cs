namespace Engine.Runtime;

/// <summary>Kind of an engine log entry; the numbers are what listeners of the log-message event see.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
