/*
 * Gives the framework an exception type of its own that handlers can catch apart from other
 * errors; the constructors hand their arguments to the base class and add no state.
 */
using System.Runtime.Serialization;

namespace Framework;

/// <summary>Raised by framework operations when a caller breaks their contract.</summary>
[Serializable]
public sealed class FrameworkException : Exception
{
    public FrameworkException()
    {
    }

    public FrameworkException(string? message)
        : base(message)
    {
    }

    public FrameworkException(string? message, Exception? innerException)
        : base(message, innerException)
    {
    }

#pragma warning disable SYSLIB0051 // kept for callers that still use the legacy serialization form
    /// <summary>
    /// Private is enough: a sealed class has no subclass to call it, and runtime serialization
    /// finds it by reflection.
    /// </summary>
    [Obsolete("Legacy serialization form; not used by the framework.")]
    private FrameworkException(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }
#pragma warning restore SYSLIB0051
}
