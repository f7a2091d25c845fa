
namespace Engine.Ui;

/// <summary>
/// The result of laying out a text: its runs, the widest line, the block height, the line count, the pixel
/// size it was laid out at and whether it did not fit its box (lines below the height or past the width).
/// </summary>
public sealed class TextLayout
{
    public TextLayout(IReadOnlyList<TextRun> runs, float width, float height, int lines, float lineHeight, float size = 0, bool overflowed = false)
    {
        Size = size;
        Overflowed = overflowed;
        Runs = runs;
        Width = width;
        Height = height;
        Lines = lines;
        LineHeight = lineHeight;
    }

    public IReadOnlyList<TextRun> Runs { get; }
    public float Width { get; }
    public float Height { get; }
    public int Lines { get; }
    public float LineHeight { get; }
    public float Size { get; }
    public bool Overflowed { get; }
}
