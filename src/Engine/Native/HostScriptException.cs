namespace Engine.Native;

/// <summary>A bad script file of the native host; the message names the file, the place and the fault.</summary>
public sealed class HostScriptException : Exception
{
    public HostScriptException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
