namespace Framework;

/// <summary>Level of a framework log entry.</summary>
public enum FrameworkLogLevel : byte
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Fatal = 4,
}
