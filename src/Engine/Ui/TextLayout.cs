
namespace Engine.Ui;

/// <summary>The result of laying out a text: its runs, the widest line, the block height and the line count.</summary>
public sealed class TextLayout
{
    public TextLayout(IReadOnlyList<TextRun> runs, float width, float height, int lines, float lineHeight)
    {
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
}
