using Engine.Runtime;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Rectangular masks (drawing and hits) and the scroll view over a content rect.</summary>
public sealed class ScrollAndClipTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    private static readonly Rect View = new(100, 100, 200, 100);

    private Button MakeButton(string name, float x, float y, float w, float h, Transform parent, List<string> clicks)
    {
        var image = _ui.Make<Image>(name, x, y, w, h, parent);
        var button = image.gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>A masked viewport of 200 x 100 at (100, 100) over a backdrop button that covers the screen.</summary>
    private Transform MaskedView(List<string> clicks)
    {
        MakeButton("Backdrop", 0, 0, 1280, 720, _ui.CanvasObject.transform, clicks);
        var view = _ui.Make<RectMask>("View", View.x, View.y, View.width, View.height);
        return view.transform;
    }

    [Fact]
    public void A_mask_leaves_out_what_lies_wholly_outside_it_and_clips_what_crosses_its_edge()
    {
        var clicks = new List<string>();
        var view = MaskedView(clicks);
        var inside = MakeButton("Inside", 0, 0, 200, 50, view, clicks);
        var crossing = MakeButton("Crossing", 0, 80, 200, 50, view, clicks);
        var outside = MakeButton("Outside", 0, 150, 200, 50, view, clicks);
        var label = _ui.Make<Text>("Label", 10, 90, 180, 30, view);
        label.text = "crossing the edge";
        _ui.Host.Step();

        var list = _ui.DrawList;
        Assert.Null(list.For(inside.GetComponent<Image>()!).Single().Clip);
        Assert.Equal(View, list.For(crossing.GetComponent<Image>()!).Single().Clip);
        Assert.Empty(list.For(outside.GetComponent<Image>()!));
        Assert.All(list.For(label), c => Assert.Equal(View, c.Clip));
        // The mask clips what lies under it, not itself nor what lies beside it.
        Assert.All(list.For(_ui.CanvasObject.transform.Find("Backdrop")!.GetComponent<Image>()!), c => Assert.Null(c.Clip));

        // The visible part of a clipped button takes the click; the part cut away lets it through to the backdrop.
        _ui.Click(new Vector2(150, 190));
        _ui.Click(new Vector2(150, 215));
        _ui.Click(new Vector2(150, 270));
        Assert.Equal(new[] { "Crossing", "Backdrop", "Backdrop" }, clicks);
    }

    [Fact]
    public void Nested_masks_clip_to_where_they_overlap()
    {
        var clicks = new List<string>();
        var view = MaskedView(clicks);
        var inner = _ui.Make<RectMask>("Inner", 150, -20, 100, 80, view);
        var button = MakeButton("Deep", 0, 0, 100, 80, inner.transform, clicks);
        _ui.Host.Step();

        // Inner spans x 250..350, y 80..160 on screen; the outer view x 100..300, y 100..200.
        Assert.Equal(new Rect(250, 100, 50, 60), _ui.DrawList.For(button.GetComponent<Image>()!).Single().Clip);
        _ui.Click(new Vector2(260, 90));
        _ui.Click(new Vector2(320, 120));
        _ui.Click(new Vector2(260, 120));
        Assert.Equal(new[] { "Backdrop", "Backdrop", "Deep" }, clicks);
    }

    /// <summary>A scroll view over the masked viewport with a content of the given height, ten buttons of 40 down it.</summary>
    private (ScrollRect Scroll, Transform Content) ScrollView(float contentHeight, List<string> clicks, bool inertia = false)
    {
        var view = MaskedView(clicks);
        // A hit target over the viewport, so the gaps between items can be dragged and scrolled too.
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("Content").transform;
        content.SetParent(view, false);
        RectLayout.Place(content, 0, 0, 200, contentHeight);
        for (var i = 0; i < 10 && i * 40 < contentHeight; i++) MakeButton("Item " + i, 0, i * 40, 200, 36, content, clicks);
        scroll.content = content;
        scroll.inertia = inertia;
        _ui.Host.Step();
        return (scroll, content);
    }

    private static float Top(Transform t) => RectLayout.GetScreenRect(t)!.Value.y;

    [Fact]
    public void The_content_moves_between_its_top_at_the_view_top_and_its_bottom_at_the_view_bottom()
    {
        var (scroll, content) = ScrollView(400, new List<string>());
        Assert.Equal(100, Top(content));
        Assert.Equal(1, scroll.verticalNormalizedPosition);

        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(100 - 300, Top(content));
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(100 - 150, Top(content));
        scroll.verticalNormalizedPosition = -3;
        Assert.Equal(100 - 300, Top(content));
        scroll.verticalNormalizedPosition = 7;
        Assert.Equal(100, Top(content));
        // Sideways it does not move: horizontal scrolling is off.
        scroll.horizontalNormalizedPosition = 1;
        Assert.Equal(100, RectLayout.GetScreenRect(content)!.Value.x);

        // Content that shrinks is brought back within the limits on the next frame.
        scroll.verticalNormalizedPosition = 0;
        content.sizeDelta = content.sizeDelta with { y = 250 };
        _ui.Host.Step();
        Assert.Equal(100 - 150, Top(content));
    }

    [Fact]
    public void Content_smaller_than_the_view_stays_at_its_top_whatever_the_pointer_does()
    {
        var clicks = new List<string>();
        var (_, content) = ScrollView(80, clicks);
        Input.SetFrameState(Array.Empty<KeyCode>(), new Vector2(150, 150), false, new Vector2(0, -5));
        _ui.Host.Step();
        _ui.Pointer(new Vector2(150, 150), true);
        _ui.Pointer(new Vector2(150, 60), true);
        _ui.Pointer(new Vector2(150, 60), false);
        Assert.Equal(100, Top(content));
    }

    [Fact]
    public void The_wheel_moves_the_content_a_step_a_notch_and_stops_at_the_ends()
    {
        var (scroll, content) = ScrollView(400, new List<string>());
        void Wheel(float notches)
        {
            Input.SetFrameState(Array.Empty<KeyCode>(), new Vector2(150, 150), false, new Vector2(0, notches));
            _ui.Host.Step();
        }

        Wheel(-2);
        Assert.Equal(100 - 2 * scroll.scrollSensitivity, Top(content));
        Wheel(-50);
        Assert.Equal(100 - 300, Top(content));
        Wheel(1);
        Assert.Equal(100 - 300 + scroll.scrollSensitivity, Top(content));
        Wheel(50);
        Assert.Equal(100, Top(content));
        // A wheel beside the view moves nothing.
        Input.SetFrameState(Array.Empty<KeyCode>(), new Vector2(600, 400), false, new Vector2(0, -3));
        _ui.Host.Step();
        Assert.Equal(100, Top(content));
    }

    [Fact]
    public void Dragging_from_a_button_moves_the_content_with_the_pointer_and_makes_no_click()
    {
        var clicks = new List<string>();
        var (_, content) = ScrollView(400, clicks);
        _ui.Pointer(new Vector2(150, 150), true);          // on Item 1
        _ui.Pointer(new Vector2(150, 145), true);          // within the threshold: nothing moves yet
        Assert.Equal(100, Top(content));
        _ui.Pointer(new Vector2(150, 120), true);
        Assert.Equal(100 - 30, Top(content));
        _ui.Pointer(new Vector2(150, -400), true);         // far past the end: stops at it
        Assert.Equal(100 - 300, Top(content));
        _ui.Pointer(new Vector2(150, 50), true);
        Assert.Equal(100 - 100, Top(content));
        _ui.Pointer(new Vector2(150, 50), false);
        Assert.Empty(clicks);

        // A press and release without moving is still a click, on the item now under the pointer.
        _ui.Click(new Vector2(150, 150));
        Assert.Equal(new[] { "Item 3" }, clicks);
        // An item scrolled out of the view cannot be clicked where it would lie.
        _ui.Click(new Vector2(150, 90));
        Assert.Equal(new[] { "Item 3", "Backdrop" }, clicks);
    }

    [Fact]
    public void With_inertia_the_content_glides_on_after_a_fast_drag_slows_down_and_stops_inside_the_limits()
    {
        var (scroll, content) = ScrollView(400, new List<string>(), inertia: true);
        _ui.Pointer(new Vector2(150, 190), true);
        for (var y = 180; y >= 140; y -= 10) _ui.Pointer(new Vector2(150, y), true);
        _ui.Pointer(new Vector2(150, 140), false);
        var released = Top(content);
        _ui.Host.Step(5);
        var gliding = Top(content);
        Assert.True(gliding < released, $"no glide: {released} then {gliding}");
        _ui.Host.Step(600);
        Assert.Equal(Vector2.zero, scroll.velocity);
        Assert.InRange(Top(content), 100 - 300, gliding);
    }

    [Fact]
    public void An_unchanged_frame_says_so_and_any_change_of_what_is_drawn_says_changed()
    {
        var image = _ui.Make<Image>("Image", 10, 10, 50, 50);
        var texture = new Texture2D("pixels", 1, 1, new byte[] { 255, 0, 0, 255 });
        var raw = _ui.Make<RawImage>("Raw", 100, 10, 50, 50);
        raw.texture = texture;
        _ui.Host.Step();
        Assert.True(_ui.DrawList.Changed);
        _ui.Host.Step();
        Assert.False(_ui.DrawList.Changed);

        image.color = Color.black;
        _ui.Host.Step();
        Assert.True(_ui.DrawList.Changed);
        _ui.Host.Step();
        Assert.False(_ui.DrawList.Changed);

        // Same texture object, new pixels.
        texture.SetPixels(new byte[] { 0, 255, 0, 255 });
        _ui.Host.Step();
        Assert.True(_ui.DrawList.Changed);

        image.gameObject.SetActive(false);
        _ui.Host.Step();
        Assert.True(_ui.DrawList.Changed);
    }

    /// <summary>Pointer events that all fall into one frame, in order: "down x y; move x y; up x y; wheel x y notches".</summary>
    [Theory]
    [InlineData("down 150 110; up 150 110", "Item 0", 0)]
    [InlineData("down 150 110; up 150 110; down 150 110; up 150 110", "Item 0, Item 0", 0)]
    [InlineData("down 150 110; up 150 110; down 150 150; up 150 150", "Item 0, Item 1", 0)]
    [InlineData("down 150 150; move 150 120; up 150 120", "", -30)]
    [InlineData("down 150 110; up 150 110; wheel 150 150 -1", "Item 0", -30)]
    // Hits go by what was last drawn, what the user saw: a click after a wheel step in the same frame takes the item shown there.
    [InlineData("wheel 150 150 -1; down 150 110; up 150 110", "Item 0", -30)]
    // A second down without an up between is not a press of its own: the release is not over what was pressed.
    [InlineData("down 150 110; down 150 150; up 150 150", "", 0)]
    public void The_pointer_events_of_one_frame_act_in_the_order_they_happened(string events, string clicked, float moved)
    {
        var clicks = new List<string>();
        var (scroll, content) = ScrollView(400, clicks);
        scroll.scrollSensitivity = 30;
        var list = events.Split("; ").Select(e =>
        {
            var w = e.Split(' ');
            var at = new Vector2(float.Parse(w[1]), float.Parse(w[2]));
            return w[0] switch
            {
                "down" => new PointerEvent(PointerEventKind.Down, at),
                "up" => new PointerEvent(PointerEventKind.Up, at),
                "move" => new PointerEvent(PointerEventKind.Move, at),
                _ => new PointerEvent(PointerEventKind.Scroll, at, new Vector2(0, float.Parse(w[3]))),
            };
        }).ToList();
        Input.SetFrameEvents(list, Array.Empty<KeyEvent>());
        _ui.Host.Step();
        Input.SetFrameEvents(Array.Empty<PointerEvent>(), Array.Empty<KeyEvent>());
        _ui.Host.Step();

        Assert.Equal(clicked, string.Join(", ", clicks));
        Assert.Equal(100 + moved, Top(content));
    }

    [Fact]
    public void A_key_pressed_and_released_within_one_frame_is_down_in_that_frame_only()
    {
        Input.SetFrameEvents(Array.Empty<PointerEvent>(), new[] { new KeyEvent(KeyCode.Escape, true), new KeyEvent(KeyCode.Escape, false) });
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Input.SetFrameEvents(Array.Empty<PointerEvent>(), Array.Empty<KeyEvent>());
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        // Held from one frame into the next, it is down in the first only.
        Input.SetFrameEvents(Array.Empty<PointerEvent>(), new[] { new KeyEvent(KeyCode.Escape, true) });
        Input.SetFrameEvents(Array.Empty<PointerEvent>(), new[] { new KeyEvent(KeyCode.Escape, true) });
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }
}
