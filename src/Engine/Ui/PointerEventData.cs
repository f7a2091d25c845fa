using Engine.Runtime;

namespace Engine.Ui;

/// <summary>What a pointer handler is told: where the pointer is (screen pixels) and what it pressed.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }

    /// <summary>How far the pointer moved since the last frame (screen pixels).</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the pointer was pressed (screen pixels).</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel movement of this frame, in notches (positive y: away from the user).</summary>
    public Vector2 scrollDelta { get; internal set; }

    public GameObject? pointerPress { get; internal set; }
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The object being dragged, once the pointer moved far enough while held.</summary>
    public GameObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }
}
