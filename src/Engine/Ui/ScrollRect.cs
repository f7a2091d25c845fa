using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// A scroll view: moves its <see cref="content"/> (a child of the <see cref="viewport"/>) inside the viewport
/// by dragging and by the wheel, with the content's edges kept within the viewport's (content smaller than
/// the viewport stays at its top left). After a drag the content glides on and slows down when
/// <see cref="inertia"/> is on. Pair it with a <see cref="RectMask"/> on the viewport so the content is
/// drawn and hit only inside it, and a graphic that takes hits so the gaps between items can be dragged.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _lastContent;
    private bool _dragging;

    public Transform? content;

    /// <summary>The area the content is seen through; the scroll rect's own object when not set.</summary>
    public Transform? viewport;

    public bool horizontal;
    public bool vertical = true;
    public bool inertia = true;

    /// <summary>The part of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Reference units one wheel notch moves the content.</summary>
    public float scrollSensitivity = 40f;

    /// <summary>Content speed in reference units per second (gliding after a drag).</summary>
    public Vector2 velocity { get; set; }

    public UiEvent<Vector2> onValueChanged { get; } = new();

    private Transform View => viewport is not null && viewport ? viewport : transform;

    /// <summary>
    /// How far the content has moved from its start, per axis: 0 at the left (top) edge, 1 at the right
    /// (bottom) edge; 0 on an axis the content fits along.
    /// </summary>
    public Vector2 scrollPosition
    {
        get
        {
            if (Bounds() is not { } b) return Vector2.zero;
            var (view, c) = b;
            var rx = c.width - view.width;
            var ry = c.height - view.height;
            return new Vector2(rx > 0 ? Mathf.Clamp01((view.x - c.x) / rx) : 0, ry > 0 ? Mathf.Clamp01((view.y - c.y) / ry) : 0);
        }
        set
        {
            if (Bounds() is not { } b || content is null) return;
            var (view, c) = b;
            var target = new Vector2(
                view.x - Math.Max(0, c.width - view.width) * Mathf.Clamp01(value.x),
                view.y - Math.Max(0, c.height - view.height) * Mathf.Clamp01(value.y));
            velocity = Vector2.zero;
            MoveContent(new Vector2(target.x - c.x, target.y - c.y));
        }
    }

    /// <summary>Vertical position as the toolkit counts it elsewhere: 1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => 1 - scrollPosition.y;
        set => scrollPosition = scrollPosition with { y = 1 - value };
    }

    public float horizontalNormalizedPosition
    {
        get => scrollPosition.x;
        set => scrollPosition = scrollPosition with { x = value };
    }

    /// <summary>The viewport's rect and the content's rect in the viewport's parent frame (reference units), content fitted first.</summary>
    private (Rect View, Rect Content)? Bounds()
    {
        if (content is null || !content || content.parent != View) return null;
        if (RectLayout.GetLocalRect(View) is not { } view) return null;
        ContentSizeFitter.ApplyFor(content.gameObject, view);
        return (view, RectLayout.LocalRect(content, view));
    }

    /// <summary>Moves the content by a step, kept within the limits; answers the step taken.</summary>
    private Vector2 MoveContent(Vector2 step)
    {
        if (Bounds() is not { } b || content is null) return Vector2.zero;
        var (view, c) = b;
        var dx = horizontal ? Limit(c.x + step.x, view.x, view.width, c.width) - c.x : Limit(c.x, view.x, view.width, c.width) - c.x;
        var dy = vertical ? Limit(c.y + step.y, view.y, view.height, c.height) - c.y : Limit(c.y, view.y, view.height, c.height) - c.y;
        if (dx == 0 && dy == 0) return Vector2.zero;
        content.anchoredPosition = content.anchoredPosition + new Vector2(dx, dy);
        onValueChanged.Invoke(scrollPosition);
        return new Vector2(dx, dy);

        // The content's start edge lies between the view's start and the point where its far edge meets the view's far edge.
        static float Limit(float start, float viewStart, float viewSize, float size) =>
            size <= viewSize ? viewStart : Mathf.Clamp(start, viewStart + viewSize - size, viewStart);
    }

    /// <summary>Screen pixels per reference unit of the viewport (canvas and element scales).</summary>
    private float PixelsPerUnit()
    {
        var local = RectLayout.GetLocalRect(View);
        var screen = RectLayout.GetScreenRect(View);
        if (local is not { } l || screen is not { } s) return 1f;
        if (l.height > 0) return s.height / l.height;
        return l.width > 0 ? s.width / l.width : 1f;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive()) return;
        _dragging = true;
        velocity = Vector2.zero;
        // From the press, so the content stays under the pointer once the threshold is passed.
        _dragStartPointer = eventData.pressPosition;
        _dragStartContent = _lastContent = content!.anchoredPosition;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActive()) return;
        var k = PixelsPerUnit();
        var moved = eventData.position - _dragStartPointer;
        var wanted = _dragStartContent + new Vector2(horizontal ? moved.x / k : 0, vertical ? moved.y / k : 0);
        MoveContent(wanted - content!.anchoredPosition);
        var dt = Time.unscaledDeltaTime;
        if (dt > 0)
        {
            var now = content.anchoredPosition;
            var v = (now - _lastContent) * (1f / dt);
            // Smoothed, so the speed at release is that of the last few frames, not of the last one alone.
            velocity = new Vector2(Mathf.Lerp(velocity.x, v.x, dt * 10), Mathf.Lerp(velocity.y, v.y, dt * 10));
            _lastContent = now;
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive()) return;
        var d = eventData.scrollDelta;
        // A wheel turned away from the user shows what lies above (or, in a sideways list, to the left).
        var step = vertical ? new Vector2(horizontal ? -d.x : 0, d.y) : new Vector2(d.y != 0 ? d.y : -d.x, 0);
        velocity = Vector2.zero;
        MoveContent(step * scrollSensitivity);
    }

    protected override void LateUpdate()
    {
        if (!IsActive()) return;
        var dt = Time.unscaledDeltaTime;
        if (!_dragging && inertia && velocity != Vector2.zero && dt > 0)
        {
            var v = velocity * MathF.Pow(decelerationRate, dt);
            if (Math.Abs(v.x) < 1) v = v with { x = 0 };
            if (Math.Abs(v.y) < 1) v = v with { y = 0 };
            var taken = MoveContent(v * dt);
            // Gliding stops at an edge.
            velocity = new Vector2(taken.x == 0 ? 0 : v.x, taken.y == 0 ? 0 : v.y);
            return;
        }
        if (!inertia) velocity = Vector2.zero;
        // Content that changed size is brought back within the limits.
        MoveContent(Vector2.zero);
    }

    private bool IsActive() => isActiveAndEnabled && content is not null && content;

    protected override void OnDisable()
    {
        _dragging = false;
        velocity = Vector2.zero;
    }
}
