using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// A sub-mesh part of a text-mesh label: draws the label's characters that come from one fallback font,
/// in the label's colour and with the label's font material state.
/// </summary>
public sealed class TextMeshSubMesh : Graphic
{
    public TextMeshSubMesh()
    {
        raycastTarget = false;
    }

    [field: SerializeField] public TextMeshLabel? textComponent { get; private set; }

    /// <summary>Which fallback font this part draws (1 is the first fallback).</summary>
    [field: SerializeField] public int fontIndex { get; private set; }

    [field: SerializeField] public string fontName { get; private set; } = string.Empty;

    internal void Bind(TextMeshLabel owner, int index, string font)
    {
        textComponent = owner;
        fontIndex = index;
        fontName = font;
    }

    internal override void Populate(UiDrawList list, in UiNode node)
    {
        if (textComponent is { } owner && owner) owner.PopulateSubMesh(list, this);
    }
}
