using Engine.Runtime;

namespace Engine.Ui;

/// <summary>A texture drawn as it is, with a region of it given in fractions.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void Populate(UiDrawList list, in UiNode node) =>
        list.AddQuad(node.Screen, DrawColor, renderState, texture, uvRect, this);
}
