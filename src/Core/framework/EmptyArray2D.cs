namespace Framework;

/// <summary>One shared 0 by 0 array per element type.</summary>
public static class EmptyArray2D<T>
{
    public static readonly T[,] Get = new T[0, 0];
}
