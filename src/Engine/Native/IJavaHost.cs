namespace Engine.Native;

/// <summary>What stands behind a Java object handle: answers calls by method name.</summary>
public interface IJavaHost
{
    /// <summary>The Java class name, as failures name it.</summary>
    string ClassName { get; }

    /// <summary>
    /// Runs the method with already marshalled arguments (strings, integers) and answers its result, or null
    /// for none. A missing method or a failure inside the host raises.
    /// </summary>
    object? Invoke(string methodName, object?[] args);
}
