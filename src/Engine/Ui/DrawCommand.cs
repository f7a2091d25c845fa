using Engine.Runtime;

namespace Engine.Ui;

public enum DrawKind
{
    /// <summary>A textured (or plain, when the texture is null) rectangle.</summary>
    Quad,
    /// <summary>A run of text on one line, in one colour and font.</summary>
    Text,
}

/// <summary>
/// One thing to draw, in screen pixels (y down). A quad maps <see cref="Uv"/> (fractions of the texture)
/// onto <see cref="Rect"/>; a text run has its line box in <see cref="Rect"/>, is drawn with
/// <see cref="FontName"/> at <see cref="FontSize"/> pixels and then scaled by <see cref="Scale"/> about the
/// box's top-left corner. <see cref="State"/> says whether the host greys it. <see cref="Clip"/>, when set,
/// is the screen rectangle outside which nothing of the command shows (the masks it lies under, intersected);
/// <see cref="Embolden"/> asks the host to thicken the glyphs of a run whose font has no bold face.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Rect Rect,
    Color Color,
    RenderState State,
    Texture2D? Texture,
    Rect Uv,
    string? Text,
    string? FontName,
    float FontSize,
    Vector2 Scale,
    Graphic? Source,
    Rect? Clip = null,
    bool Embolden = false);
