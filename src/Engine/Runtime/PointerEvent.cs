namespace Engine.Runtime;

/// <summary>One thing the pointer did, in window pixels (y down); <see cref="Scroll"/> in wheel notches (positive y: turned away from the user; positive x: to the right).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, Vector2 Scroll = default);
