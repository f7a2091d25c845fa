namespace Engine.Runtime;

/// <summary>Keyboard and pointer state for the current frame, fed by the host.</summary>
public static class Input
{
    private static readonly HashSet<KeyCode> Down = new(), Held = new(), Up = new();

    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);

    /// <summary>Pointer position in window pixels, y down.</summary>
    public static Vector2 mousePosition { get; private set; }
    public static bool mouseHeld { get; private set; }
    public static bool mouseDown { get; private set; }
    public static bool mouseUp { get; private set; }

    /// <summary>Wheel movement of this frame in notches (positive y: turned away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>The host sets the state of a new frame before it runs.</summary>
    public static void SetFrameState(IEnumerable<KeyCode> held, Vector2 mouse, bool mouseButton, Vector2 scroll = default)
    {
        mouseScrollDelta = scroll;
        var now = held.ToHashSet();
        Down.Clear();
        Up.Clear();
        foreach (var k in now) if (!Held.Contains(k)) Down.Add(k);
        foreach (var k in Held) if (!now.Contains(k)) Up.Add(k);
        Held.Clear();
        Held.UnionWith(now);
        mouseDown = mouseButton && !mouseHeld;
        mouseUp = !mouseButton && mouseHeld;
        mouseHeld = mouseButton;
        mousePosition = mouse;
    }

    internal static void Reset()
    {
        Down.Clear(); Held.Clear(); Up.Clear();
        mouseHeld = mouseDown = mouseUp = false;
        mousePosition = mouseScrollDelta = Vector2.zero;
    }
}
