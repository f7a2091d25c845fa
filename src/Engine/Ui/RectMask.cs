using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// A rectangular mask: what lies under this object is drawn and hit only inside the object's rectangle
/// (intersected with any mask above it). The object's own graphics are not clipped.
/// </summary>
public sealed class RectMask : Behaviour
{
}
