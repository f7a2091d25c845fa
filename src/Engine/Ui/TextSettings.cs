
namespace Engine.Ui;

/// <summary>
/// Settings of one layout: sizes in pixels; a width or height of infinity means unbounded. A minimum size
/// above 0 turns best fit on; <see cref="Ellipsis"/> ends cut text in "…".
/// </summary>
public readonly record struct TextSettings(
    string FontName,
    float Size,
    float LineSpacing,
    bool RichText,
    bool Wrap,
    bool Truncate,
    TextAnchor Alignment,
    float Width,
    float Height,
    float MinSize = 0,
    bool Ellipsis = false);
