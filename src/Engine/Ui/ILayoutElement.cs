
namespace Engine.Ui;

/// <summary>Something with preferred sizes (labels, images, layout groups, layout elements).</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }
    float preferredHeight { get; }
}
