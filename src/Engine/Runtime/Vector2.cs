/*
 * Component-wise 2D arithmetic on a mutable value type with record equality; each operator returns
 * a new vector and leaves its operands unchanged.
 */
namespace Engine.Runtime;

/// <summary>A 2D vector in engine units (UI: pixels of the reference resolution).</summary>
public record struct Vector2(float x, float y)
{
    public static readonly Vector2 zero = new(0, 0);
    public static readonly Vector2 one = new(1, 1);
    public static readonly Vector2 half = new(0.5f, 0.5f);
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator *(Vector2 a, float k) => new(a.x * k, a.y * k);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Invariant culture keeps the decimal point on every machine; at most three decimals show, so
    /// 0.5 and 2 give "(0.5, 2)".
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###})");
}
