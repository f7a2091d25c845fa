namespace Engine.Native;

/// <summary>Failure of a call through the Java native interface; the message names the method and the class.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message)
    {
    }

    public JavaException(string message, Exception? innerException) : base(message, innerException)
    {
    }
}
