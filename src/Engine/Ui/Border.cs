
namespace Engine.Ui;

/// <summary>Insets of a sliced sprite in texture pixels: the corners keep their size, edges and centre stretch.</summary>
public readonly record struct Border(float left, float top, float right, float bottom)
{
    public static readonly Border zero = new(0, 0, 0, 0);
    public bool IsZero => left == 0 && top == 0 && right == 0 && bottom == 0;
    public static Border All(float v) => new(v, v, v, v);
}
