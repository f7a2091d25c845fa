
namespace Engine.Ui;

/// <summary>Settings of one layout: sizes in pixels; a width or height of infinity means unbounded.</summary>
public readonly record struct TextSettings(
    string FontName,
    float Size,
    float LineSpacing,
    bool RichText,
    bool Wrap,
    bool Truncate,
    TextAnchor Alignment,
    float Width,
    float Height);
