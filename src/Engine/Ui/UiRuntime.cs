using System.Runtime.CompilerServices;
using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// The UI's part of the frame loop. In early update it hit-tests the pointer against what the last frame
/// drew (top-most first) and sends pointer events; just before drawing it lays out every root canvas and
/// rebuilds <see cref="DrawList"/>, which the host draws. A <see cref="RectMask"/> clips what lies under it,
/// for drawing and for hits alike. Installed on the frame loop by the first canvas.
/// </summary>
public static class UiRuntime
{
    private static readonly List<Canvas> Canvases = new();
    /// <summary>Screen pixels a held pointer moves before a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private static readonly List<(Graphic Graphic, Rect Rect, Rect? Clip)> Hits = new(256);
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    private static readonly List<Canvas> SortScratch = new();
    private static readonly PointerEventData Pointer = new();
    private static EngineLoop? s_loop;
    private static Material? s_default;
    private static GameObject? s_pressed;
    private static GameObject? s_hovered;
    private static GameObject? s_dragTarget;
    private static Vector2 s_lastPointer;
    private static bool s_held;

    /// <summary>What to draw, rebuilt each frame before the host draws.</summary>
    public static UiDrawList DrawList { get; private set; } = new();

    public static Material DefaultMaterial =>
        s_default is not null && EngineObject.IsAlive(s_default) ? s_default : s_default = new Material(Shader.Default) { name = "Default UI Material" };

    /// <summary>The root canvases that are enabled, in drawing order.</summary>
    public static IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            SortScratch.Clear();
            foreach (var c in Canvases)
                if (c && c.isActiveAndEnabled && c.isRootCanvas) SortScratch.Add(c);
            SortScratch.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.EnableOrder.CompareTo(b.EnableOrder));
            return SortScratch;
        }
    }

    internal static void Register(Canvas c)
    {
        EnsureInstalled();
        if (!Canvases.Contains(c)) Canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => Canvases.Remove(c);

    /// <summary>Hooks the UI passes into the current frame loop (once per loop; a reset makes a new loop).</summary>
    public static void EnsureInstalled()
    {
        var loop = EngineLoop.Instance;
        if (ReferenceEquals(loop, s_loop)) return;
        s_loop = loop;
        loop.ScheduleRepeating(PlayerLoopTiming.EarlyUpdate, () =>
        {
            if (!ReferenceEquals(EngineLoop.Instance, loop)) return false;
            ProcessPointer();
            return true;
        });
        loop.ScheduleRepeating(PlayerLoopTiming.PostLateUpdate, () =>
        {
            if (!ReferenceEquals(EngineLoop.Instance, loop)) return false;
            Rebuild();
            return true;
        });
    }

    /// <summary>Lays out every root canvas and rebuilds the draw list now.</summary>
    public static void Rebuild()
    {
        DrawList.Begin();
        Hits.Clear();
        foreach (var canvas in RootCanvases.ToArray())
        {
            var s = canvas.scaleFactor;
            Visit(canvas.transform, canvas.rect, new UiSpace(0, 0, s, s), s, null);
        }
        DrawList.End();
    }

    private static void Visit(Transform t, Rect local, UiSpace containing, float canvasScale, Rect? clip)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var space = RectLayout.ChildSpace(t, containing, local);
        var node = new UiNode(local, space, space.Map(local), canvasScale);
        var components = go.Components;
        DrawList.Clip = clip;
        var childClip = clip;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutGroup lg when lg.isActiveAndEnabled:
                    lg.SetLayout(local);
                    break;
                case Graphic g when g.isActiveAndEnabled:
                    g.screenRect = node.Screen;
                    try
                    {
                        g.Populate(DrawList, node);
                    }
                    catch (Exception e)
                    {
                        // One broken graphic must not blank the screen or stop the frame.
                        ReportOnce($"{Where(g)}|draw|{e.GetType().Name}", $"{g.GetType().Name} on '{Where(g)}' could not be drawn: {e.Message}", error: true);
                    }
                    if (g.raycastTarget) Hits.Add((g, node.Screen, clip));
                    break;
                case RectMask m when m.isActiveAndEnabled:
                    childClip = UiDrawList.Intersect(clip, node.Screen);
                    break;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.gameObject.activeSelf) continue;
            ContentSizeFitter.ApplyFor(child.gameObject, local);
            Visit(child, RectLayout.LocalRect(child, local), space, canvasScale, childClip);
        }
    }

    // ---- pointer -----------------------------------------------------------------------------------

    /// <summary>The top-most graphic that takes hits at a screen point, as last drawn (masks clip hits too).</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        for (var i = Hits.Count - 1; i >= 0; i--)
        {
            var (g, r, clip) = Hits[i];
            if (g && g.isActiveAndEnabled && g.raycastTarget && r.Contains(screen) && (clip is not { } c || c.Contains(screen))) return g;
        }
        return null;
    }

    /// <summary>The first object upwards from a hit with an enabled component of the kind.</summary>
    private static GameObject? Upward<T>(GameObject? hit) where T : class
    {
        for (var t = hit?.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is T && c is not Behaviour { isActiveAndEnabled: false }) return t.gameObject;
        return null;
    }

    /// <summary>The object that handles pointer events for a hit: the first one upwards with a pointer handler.</summary>
    public static GameObject? HandlerFor(GameObject? hit)
    {
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
                if (c is IPointerClickHandler or IPointerDownHandler or IPointerUpHandler && c is not Behaviour { isActiveAndEnabled: false })
                    return t.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Sends the frame's pointer events in the order they happened, each at its own position, so a press and
    /// its release within one frame still click, and two clicks are two. A frame without events still looks at
    /// the pointer: what lies under it may have changed, and a held pointer keeps dragging.
    /// </summary>
    private static void ProcessPointer()
    {
        var events = Input.PointerEvents;
        if (events.Count == 0)
        {
            PointAt(Input.mousePosition);
            if (s_held) ProcessDrag(Input.mousePosition);
            return;
        }
        foreach (var e in events)
        {
            var hit = PointAt(e.Position);
            switch (e.Kind)
            {
                case PointerEventKind.Move:
                    if (s_held) ProcessDrag(e.Position);
                    break;
                case PointerEventKind.Down:
                    Press(e.Position, hit);
                    break;
                case PointerEventKind.Up:
                    Release(hit);
                    break;
                case PointerEventKind.Scroll:
                    Scroll(e.Scroll, hit);
                    break;
            }
        }
    }

    /// <summary>Moves the pointer to a point: hover changes are sent; returns what it hits there.</summary>
    private static GameObject? PointAt(Vector2 pos)
    {
        var hit = Raycast(pos)?.gameObject;
        var handler = HandlerFor(hit);
        Pointer.position = pos;
        Pointer.delta = pos - s_lastPointer;
        s_lastPointer = pos;
        if (s_hovered != handler)
        {
            if (s_hovered) Send<IPointerExitHandler>(s_hovered!, static (h, e) => h.OnPointerExit(e));
            s_hovered = handler;
            Pointer.pointerEnter = handler;
            if (handler is not null) Send<IPointerEnterHandler>(handler, static (h, e) => h.OnPointerEnter(e));
        }
        return hit;
    }

    private static void Press(Vector2 pos, GameObject? hit)
    {
        var handler = HandlerFor(hit);
        s_held = true;
        s_pressed = handler;
        Pointer.pointerPress = handler;
        Pointer.pressPosition = pos;
        s_dragTarget = Upward<IDragHandler>(hit);
        if (handler is not null) Send<IPointerDownHandler>(handler, static (h, e) => h.OnPointerDown(e));
    }

    private static void Release(GameObject? hit)
    {
        s_held = false;
        var pressed = s_pressed;
        s_pressed = null;
        if (pressed)
        {
            Send<IPointerUpHandler>(pressed!, static (h, e) => h.OnPointerUp(e));
            // A click is a release over the same element that took the press.
            if (pressed == HandlerFor(hit)) Send<IPointerClickHandler>(pressed!, static (h, e) => h.OnPointerClick(e));
        }
        Pointer.pointerPress = null;
        if (Pointer.dragging && Pointer.pointerDrag) Send<IEndDragHandler>(Pointer.pointerDrag!, static (h, e) => h.OnEndDrag(e));
        Pointer.dragging = false;
        Pointer.pointerDrag = s_dragTarget = null;
    }

    private static void Scroll(Vector2 wheel, GameObject? hit)
    {
        if (wheel == Vector2.zero || Upward<IScrollHandler>(hit) is not { } scroller) return;
        Pointer.scrollDelta = wheel;
        Send<IScrollHandler>(scroller, static (h, e) => h.OnScroll(e));
        Pointer.scrollDelta = Vector2.zero;
    }

    private static float Far(Vector2 a, Vector2 b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));

    /// <summary>
    /// A held pointer that moved past the threshold drags the first object upwards from the press with a drag
    /// handler; the pressed control is released without a click, so a list of buttons can be dragged.
    /// </summary>
    private static void ProcessDrag(Vector2 pos)
    {
        if (!Pointer.dragging)
        {
            if (s_dragTarget is null || !s_dragTarget || Far(pos, Pointer.pressPosition) < DragThreshold) return;
            Pointer.dragging = true;
            Pointer.pointerDrag = s_dragTarget;
            Send<IBeginDragHandler>(s_dragTarget, static (h, e) => h.OnBeginDrag(e));
            if (s_pressed && s_pressed != s_dragTarget) Send<IPointerUpHandler>(s_pressed!, static (h, e) => h.OnPointerUp(e));
            s_pressed = null;
            Pointer.pointerPress = null;
        }
        if (Pointer.pointerDrag) Send<IDragHandler>(Pointer.pointerDrag!, static (h, e) => h.OnDrag(e));
    }

    private static void Send<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || c is Behaviour { isActiveAndEnabled: false }) continue;
            try
            {
                call(h, Pointer);
            }
            catch (Exception e)
            {
                EngineLog.LogException(new CallbackException($"Pointer event {typeof(T).Name} of {c.GetType().FullName} on '{go.name}' failed: {e.Message}", e));
            }
        }
    }

    // ---- problems ----------------------------------------------------------------------------------

    /// <summary>Logs once per object, kind and name that a layout named an asset that does not exist.</summary>
    internal static void ReportMissing(Graphic g, string what, string name)
    {
        var where = Where(g);
        ReportOnce($"{where}|{what}|{name}", $"{g.GetType().Name} on '{where}': {what} '{name}' not found; drawn with the default {what}.", error: false);
    }

    private static void ReportOnce(string key, string message, bool error)
    {
        if (!Reported.Add(key)) return;
        if (error) EngineLog.LogError(message);
        else EngineLog.LogWarning(message);
    }

    private static string Where(Component c)
    {
        try { return c.transform.PathFrom(null); }
        catch (InvalidOperationException) { return "?"; }
    }

    internal static void Reset()
    {
        Canvases.Clear();
        Hits.Clear();
        Reported.Clear();
        s_loop = null;
        s_default = null;
        s_pressed = s_hovered = s_dragTarget = null;
        s_lastPointer = Vector2.zero;
        s_held = false;
        Pointer.dragging = false;
        Pointer.pointerDrag = null;
        DrawList = new UiDrawList();
        Shader.Reset();
        SpriteLibrary.Reset();
        FontLibrary.Reset();
        FontAsset.Reset();
        Screen.Reset();
    }

#pragma warning disable CA2255 // Templates can be read before any host starts, so the converters come with the assembly.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => UiJsonConverters.Install();
}
