/*
 * Stores origin and size; the far edges and centre are computed on each read.
 */
namespace Engine.Runtime;

/// <summary>Axis-aligned rectangle; y grows downwards (screen convention).</summary>
public record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    /// <summary>
    /// Far edges are excluded: from x 0 with width 10, 10 is outside.
    /// </summary>
    public bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
}
