namespace Engine.Native;

/// <summary>One call the native host received: method name, marshalled arguments, frame number.</summary>
public sealed record HostCall(string Method, IReadOnlyList<object?> Args, int Frame)
{
    public string? Arg(int index) => index < Args.Count ? Args[index] as string : null;
}
