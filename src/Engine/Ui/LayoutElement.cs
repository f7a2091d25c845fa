using Engine.Runtime;

namespace Engine.Ui;

/// <summary>Overrides the preferred size of its object for layout (-1 leaves it to the other components).</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;

    /// <summary>A layout group leaves an object with this set where it is.</summary>
    public bool ignoreLayout;
}
