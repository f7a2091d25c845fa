namespace Player;

/// <summary>A layout path that names no template among the built-in resources.</summary>
public sealed class LayoutNotFoundException(string message) : Exception(message);
