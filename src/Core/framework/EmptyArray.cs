namespace Framework;

/// <summary>One shared empty array per element type; never changed, so any thread may use it.</summary>
public static class EmptyArray<T>
{
    public static readonly T[] Get = Array.Empty<T>();
}
