namespace Framework;

/// <summary>One shared empty array per element type; never changed, so any thread may use it.</summary>
public static class EmptyArray<T>
{
    public static readonly T[] Get = Array.Empty<T>();
}

/// <summary>One shared 0 by 0 array per element type.</summary>
public static class EmptyArray2D<T>
{
    public static readonly T[,] Get = new T[0, 0];
}
