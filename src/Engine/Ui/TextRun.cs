using Engine.Runtime;

namespace Engine.Ui;

/// <summary>One piece of a laid-out line: same colour, same font; positions in pixels from the rect's top left.</summary>
public readonly record struct TextRun(string Text, float X, float Y, float Width, Color? Color, int FontIndex);
