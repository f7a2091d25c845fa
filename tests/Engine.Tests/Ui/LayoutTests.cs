/*
 * Checks where the UI places and draws things: canvas scaling, anchored rectangles, scaling about
 * a pivot, draw order, grids, stacks and size fitting. Elements are built under the fixture's
 * canvas, and expected positions are worked out by hand in screen units. RectLayout.GetScreenRect
 * gives a rectangle on demand, while an element's screenRect and the draw list are read after a
 * stepped frame. An element needs a canvas above it to have a rectangle.
 */
using Engine.Runtime;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The reference is 1280 by 720. Match 0 uses the width ratio, 1 the height ratio, and values
    /// between blend them as powers: 1280 by 1440 has ratios 1 and 2, so 0.5 gives the square root
    /// of 2, about 1.414, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1280, 1440, 0.5f, 1.41421f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(640, 720, 0f, 0.5f)]
    public void Canvas_scales_from_reference_resolution(int w, int h, float match, float expected)
    {
        Screen.SetSize(w, h);
        _ui.Canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, _ui.Canvas.scaleFactor, 4);
        // The canvas keeps its size in its own units, so screen width divided by scale must match:
        // 1280 / 1.41421 is about 905.1.
        Assert.Equal(w / expected, _ui.Canvas.rect.width, 2);
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot decides which point of the child sits
    /// at the anchor. In the first row the parent's centre (300, 150) less half of 100 by 40 gives
    /// (250, 130). In the fifth, sizeDelta (-20, -10) shrinks 400 by 200 to 380 by 190, inset by 10
    /// and 5. In the last, the span is half of 400, starting at 100 + 100 + 5 = 205.
    /// </summary>
    public static TheoryData<float[], float[]> Anchorings => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> x, y, w, h inside a 400x200 parent at (100, 50)
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 40, 0, 0], [250, 130, 100, 40] },
        { [0, 0, 0, 0, 0, 0, 100, 40, 10, 20], [110, 70, 100, 40] },
        { [1, 1, 1, 1, 1, 1, 100, 40, -10, -20], [390, 190, 100, 40] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [100, 50, 400, 200] },
        { [0, 0, 1, 1, 0.5f, 0.5f, -20, -10, 0, 0], [110, 55, 380, 190] },
        { [0, 1, 1, 1, 0.5f, 1, 0, 30, 0, 0], [100, 220, 400, 30] },
        { [0.25f, 0, 0.75f, 1, 0, 0, 0, 0, 5, 0], [205, 50, 200, 200] },
    };

    [Theory]
    [MemberData(nameof(Anchorings))]
    public void Rect_follows_anchors_pivot_size_and_position(float[] f, float[] expected)
    {
        var parent = _ui.Make<Image>("Parent", 100, 50, 400, 200);
        var child = _ui.Make<Image>("Child", 0, 0, 1, 1, parent.transform);
        var t = child.transform;
        (t.anchorMin, t.anchorMax, t.pivot, t.sizeDelta, t.anchoredPosition) =
            (new(f[0], f[1]), new(f[2], f[3]), new(f[4], f[5]), new(f[6], f[7]), new(f[8], f[9]));
        var r = RectLayout.GetScreenRect(t)!.Value;
        Assert.Equal(expected, new[] { r.x, r.y, r.width, r.height });
        _ui.Host.Step();
        // The rectangle computed on demand and the one stored by the frame must agree.
        Assert.Equal(r, child.screenRect);
    }

    [Fact]
    public void Scale_applies_about_the_pivot_and_carries_to_children_and_screen_size()
    {
        var panel = _ui.Make<Image>("Panel", 100, 100, 200, 100);
        panel.transform.pivot = Vector2.half;
        // Moving the pivot to the centre changes what the position means, so it is set again to
        // keep the panel at (100, 100).
        panel.transform.anchoredPosition = new Vector2(200, 150); // pivot point at (200, 150)
        var inner = _ui.Make<Image>("Inner", 0, 0, 50, 50, panel.transform);
        // Half scale about (200, 150) turns 200 by 100 into 100 by 50 starting at (150, 125). The
        // child keeps its place in the panel's corner and shrinks to 25 by 25.
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        _ui.Host.Step();
        Assert.Equal(new Rect(150, 125, 100, 50), panel.screenRect);
        Assert.Equal(new Rect(150, 125, 25, 25), inner.screenRect);

        // Twice the reference size doubles the canvas scale, so with local scale back at 1 the
        // positions and sizes are twice the unscaled ones.
        Screen.SetSize(2560, 1440);
        panel.transform.localScale = Vector3.one;
        _ui.Host.Step();
        Assert.Equal(new Rect(200, 200, 400, 200), panel.screenRect);
        Assert.Equal(new Rect(200, 200, 100, 100), inner.screenRect);
    }

    [Fact]
    public void Inactive_objects_and_objects_outside_a_canvas_draw_nothing()
    {
        var shown = _ui.Make<Image>("Shown", 0, 0, 10, 10);
        var hidden = _ui.Make<Image>("Hidden", 0, 0, 10, 10);
        hidden.gameObject.SetActive(false);
        // Made without a parent, so no canvas is above it and GetScreenRect returns null; other
        // tests unwrap that result only for elements under a canvas.
        var loose = new GameObject("Loose").AddComponent<Image>();
        var disabled = _ui.Make<Image>("Disabled", 0, 0, 10, 10);
        disabled.enabled = false;
        _ui.Host.Step();
        Assert.Single(_ui.DrawList.For(shown));
        Assert.Empty(_ui.DrawList.For(hidden));
        Assert.Empty(_ui.DrawList.For(loose));
        Assert.Empty(_ui.DrawList.For(disabled));
        Assert.Null(RectLayout.GetScreenRect(loose.transform));
    }

    [Fact]
    public void Root_canvases_draw_by_sorting_order_then_enable_order()
    {
        var back = _ui.Make<Image>("Back", 0, 0, 10, 10);
        var overlay = new GameObject("Overlay").AddComponent<Canvas>();
        overlay.sortingOrder = 5;
        var front = _ui.Make<Image>("Front", 0, 0, 10, 10, overlay.transform);
        var lowGo = new GameObject("Low");
        var low = lowGo.AddComponent<Canvas>();
        // Low is created last but has the smallest order, so drawing by creation order alone would
        // fail the test.
        low.sortingOrder = -1;
        var lowest = _ui.Make<Image>("Lowest", 0, 0, 10, 10, low.transform);
        _ui.Host.Step();
        var order = _ui.DrawList.Commands.Select(c => c.Source!.name).ToArray();
        Assert.Equal(new[] { "Lowest", "Back", "Front" }, order);
        // All three images cover (5, 5), and the hit goes to the one drawn last.
        Assert.Same(front, UiRuntime.Raycast(new Vector2(5, 5)));
        _ = back; _ = lowest;
    }

    [Fact]
    public void Grid_places_active_children_in_rows_and_rebuilds_on_demand()
    {
        var grid = _ui.Make<GridLayoutGroup>("Grid", 0, 0, 400, 300);
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        // Only the left padding of 20 and the top padding of 10 are set, so columns start at 20
        // and 20 + 100 + 10 = 130, and rows at 10 and 10 + 50 + 5 = 65.
        grid.padding = new RectOffset(20, 0, 10, 0);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        var cells = Enumerable.Range(0, 5).Select(i => _ui.Make<Image>("Cell" + i, 0, 0, 1, 1, grid.transform)).ToList();
        // An inactive cell takes no slot, so cell 2 moves up into the second column and four cells
        // fill two rows.
        cells[1].gameObject.SetActive(false);

        // Places the cells at once, so their rectangles can be checked before any frame has run.
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.transform);
        Rect At(int i) => RectLayout.GetScreenRect(cells[i].transform)!.Value;
        Assert.Equal(new Rect(20, 10, 100, 50), At(0));
        Assert.Equal(new Rect(130, 10, 100, 50), At(2));
        Assert.Equal(new Rect(20, 65, 100, 50), At(3));
        Assert.Equal(new Rect(130, 65, 100, 50), At(4));
        Assert.Equal(20 + 2 * 100 + 10, grid.preferredWidth);
        Assert.Equal(10 + 2 * 50 + 5, grid.preferredHeight);

        // A row added later is placed by the next frame.
        var late = _ui.Make<Image>("Late", 0, 0, 1, 1, grid.transform);
        _ui.Host.Step();
        // The fifth active cell opens a third row at 65 + 50 + 5 = 120.
        Assert.Equal(new Rect(20, 120, 100, 50), late.screenRect);
    }

    /// <summary>
    /// The last four numbers are the positions of the first and second cell. Two cells with spacing
    /// take 210 of the 300 width, so centring starts at (300 - 210) / 2 = 45 and (240 - 50) / 2 =
    /// 95. With UpperRight the first cell takes the right column at 110, while the block itself
    /// stays at the left.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, 0f, 0f, 110f, 0f)]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, TextAnchor.UpperLeft, 110f, 0f, 0f, 0f)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, TextAnchor.UpperLeft, 0f, 0f, 0f, 60f)]
    [InlineData(GridCorner.LowerLeft, GridAxis.Vertical, TextAnchor.UpperLeft, 0f, 60f, 0f, 0f)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.MiddleCenter, 45f, 95f, 155f, 95f)]
    public void Grid_flexible_fill_follows_corner_axis_and_alignment(GridCorner corner, GridAxis axis, TextAnchor align, float x0, float y0, float x1, float y1)
    {
        // 300x110 fits two cells of 100x50 with spacing 10 across (300 is not enough for three with room) and two down.
        var grid = _ui.Make<GridLayoutGroup>("Grid", 0, 0, 300, 240);
        (grid.cellSize, grid.spacing, grid.startCorner, grid.startAxis, grid.childAlignment) = (new(100, 50), new(10, 10), corner, axis, align);
        // A height of 110 is exactly 50 + 10 + 50, so two cells fill the column and LowerLeft puts
        // the first at y = 60.
        if (axis == GridAxis.Vertical) grid.transform.sizeDelta = new Vector2(300, 110);
        var a = _ui.Make<Image>("A", 0, 0, 1, 1, grid.transform);
        var b = _ui.Make<Image>("B", 0, 0, 1, 1, grid.transform);
        _ui.Host.Step();
        Assert.Equal((x0, y0), (a.screenRect.x, a.screenRect.y));
        Assert.Equal((x1, y1), (b.screenRect.x, b.screenRect.y));
    }

    [Fact]
    public void Size_fitter_and_vertical_group_follow_preferred_sizes()
    {
        var column = _ui.Make<VerticalLayoutGroup>("Column", 0, 0, 300, 400);
        column.spacing = 10;
        var title = _ui.Make<Text>("Title", 0, 0, 1, 1, column.transform);
        title.text = "One line";
        title.fontSize = 20;
        var box = _ui.Make<Image>("Box", 0, 0, 1, 1, column.transform);
        var element = box.gameObject.AddComponent<LayoutElement>();
        // The box has its height set through the layout element: it starts at 20 + 10 = 30 below
        // the title and is 70 high. Both children are stretched to the column's width of 300.
        element.preferredHeight = 70;
        _ui.Host.Step();
        Assert.Equal(new Rect(0, 0, 300, 20), title.screenRect);
        Assert.Equal(new Rect(0, 30, 300, 70), box.screenRect);

        var label = _ui.Make<Text>("Fitted", 400, 0, 200, 10);
        label.fontSize = 20;
        label.text = "a fairly long text that wraps over several lines in a narrow box";
        var fitter = label.gameObject.AddComponent<ContentSizeFitter>();
        // Only the height is fitted, so the width stays at 200 and forces the text to wrap. At
        // font size 20, a height of 60 means at least three lines, up from the starting height of
        // 10.
        fitter.verticalFit = FitMode.PreferredSize;
        _ui.Host.Step();
        Assert.True(label.screenRect.height >= 60, $"height {label.screenRect.height}");
        Assert.Equal(label.preferredHeight, label.screenRect.height);
    }
}
