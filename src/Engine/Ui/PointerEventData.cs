using Engine.Runtime;

namespace Engine.Ui;

/// <summary>What a pointer handler is told: where the pointer is (screen pixels) and what it pressed.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public GameObject? pointerPress { get; internal set; }
    public GameObject? pointerEnter { get; internal set; }
}
