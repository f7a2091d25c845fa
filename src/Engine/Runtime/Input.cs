namespace Engine.Runtime;

/// <summary>
/// Keyboard and pointer input of the current frame, fed by the host before the frame runs. The host hands over
/// what happened since the last frame in the order it happened (<see cref="SetFrameEvents"/>), so a press and
/// its release between two frames are both seen; the flags below sum a frame's events up for callers that read
/// state rather than events.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> Down = new(), Held = new(), Up = new();
    private static readonly List<PointerEvent> Events = new();

    /// <summary>True when the key went down during this frame (even if it came up again within it).</summary>
    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);

    /// <summary>Pointer position in window pixels, y down: where the last event of this frame left it.</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>The button is down at the end of this frame.</summary>
    public static bool mouseHeld { get; private set; }

    /// <summary>The button went down during this frame.</summary>
    public static bool mouseDown { get; private set; }

    /// <summary>The button came up during this frame.</summary>
    public static bool mouseUp { get; private set; }

    /// <summary>Wheel movement of this frame in notches (positive y: turned away from the user; positive x: to the right).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>
    /// This frame's pointer events in the order they happened. Downs and ups alternate, starting from the button's
    /// state before the frame: a second down without an up between (or an up without a down) is left out.
    /// </summary>
    public static IReadOnlyList<PointerEvent> PointerEvents => Events;

    /// <summary>The host hands over a new frame's events, in the order they happened, before the frame runs.</summary>
    public static void SetFrameEvents(IEnumerable<PointerEvent> pointer, IEnumerable<KeyEvent> keys)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        ArgumentNullException.ThrowIfNull(keys);
        Down.Clear();
        Up.Clear();
        foreach (var k in keys)
        {
            if (k.Down) { if (Held.Add(k.Key)) Down.Add(k.Key); }
            else if (Held.Remove(k.Key)) Up.Add(k.Key);
        }
        Events.Clear();
        mouseDown = mouseUp = false;
        var scroll = Vector2.zero;
        foreach (var e in pointer)
        {
            switch (e.Kind)
            {
                case PointerEventKind.Down when mouseHeld:
                case PointerEventKind.Up when !mouseHeld:
                    continue;
                case PointerEventKind.Down:
                    mouseHeld = mouseDown = true;
                    break;
                case PointerEventKind.Up:
                    mouseHeld = false;
                    mouseUp = true;
                    break;
                case PointerEventKind.Scroll:
                    scroll += e.Scroll;
                    break;
            }
            Events.Add(e);
            mousePosition = e.Position;
        }
        mouseScrollDelta = scroll;
    }

    /// <summary>
    /// Sets a new frame from states instead of events: the keys held, where the pointer is, whether its button
    /// is down and the wheel's turn. A change of the button is one event at the new position.
    /// </summary>
    public static void SetFrameState(IEnumerable<KeyCode> held, Vector2 mouse, bool mouseButton, Vector2 scroll = default)
    {
        var now = held.ToHashSet();
        var keys = new List<KeyEvent>();
        foreach (var k in now) if (!Held.Contains(k)) keys.Add(new KeyEvent(k, true));
        foreach (var k in Held) if (!now.Contains(k)) keys.Add(new KeyEvent(k, false));
        var pointer = new List<PointerEvent>(2);
        if (mouseButton != mouseHeld) pointer.Add(new PointerEvent(mouseButton ? PointerEventKind.Down : PointerEventKind.Up, mouse));
        else if (mouse != mousePosition) pointer.Add(new PointerEvent(PointerEventKind.Move, mouse));
        if (scroll != Vector2.zero) pointer.Add(new PointerEvent(PointerEventKind.Scroll, mouse, scroll));
        SetFrameEvents(pointer, keys);
        mousePosition = mouse;
    }

    internal static void Reset()
    {
        Down.Clear(); Held.Clear(); Up.Clear();
        Events.Clear();
        mouseHeld = mouseDown = mouseUp = false;
        mousePosition = mouseScrollDelta = Vector2.zero;
    }
}
