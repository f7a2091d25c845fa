namespace Engine.Runtime;

/// <summary>What happened to the pointer.</summary>
public enum PointerEventKind
{
    /// <summary>It moved to the event's position.</summary>
    Move,

    /// <summary>Its button went down at the event's position.</summary>
    Down,

    /// <summary>Its button came up at the event's position.</summary>
    Up,

    /// <summary>The wheel turned by the event's scroll, the pointer at the event's position.</summary>
    Scroll,
}
