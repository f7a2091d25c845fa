namespace Engine.Runtime;

/// <summary>A key that went down (<see cref="Down"/>) or came up.</summary>
public readonly record struct KeyEvent(KeyCode Key, bool Down);
