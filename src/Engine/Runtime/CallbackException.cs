namespace Engine.Runtime;

/// <summary>Wraps a failure raised by a component callback; the frame loop logs it and goes on.</summary>
public sealed class CallbackException(string message, Exception inner) : Exception(message, inner);
