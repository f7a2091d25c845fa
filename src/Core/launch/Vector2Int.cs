namespace Launch;

/// <summary>An integer pair (x, y).</summary>
public record struct Vector2Int(int x, int y);
