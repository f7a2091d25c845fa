
namespace Engine.Ui;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rect's width (between words, or between CJK characters).</summary>
    Wrap,
    /// <summary>Lines break only at line breaks and may run past the rect.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines below the rect are not shown (the first line always is).</summary>
    Truncate,
    Overflow,
}
