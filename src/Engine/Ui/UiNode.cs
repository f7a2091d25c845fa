using Engine.Runtime;

namespace Engine.Ui;

/// <summary>A node of the UI tree as the frame's layout pass resolved it.</summary>
public readonly record struct UiNode(Rect Local, UiSpace Space, Rect Screen, float CanvasScale);
