/*
 * Runs a table of cases against the object copier: each case builds one arrangement of interface
 * components, and a shared theory copies it and inspects the result. For a case, the theory
 * parents an empty object under the fixture's canvas, runs Arrange on it, steps a frame,
 * instantiates the copy beside it, steps again and hands both objects to Check. The checks tell
 * apart references that must be shared, such as materials and sprites, from those that must point
 * into the copied tree. A separate fact uses reflection to compare the component types with the
 * ones the table claims to cover.
 */
using Engine.Runtime;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A copy of a live object keeps each toolkit component's state, its base classes' included.</summary>
public sealed class LiveCopyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each case gets its own canvas
    /// and host, disposed after it. Only the static assets and the table below outlive a case.
    /// </summary>
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>One component type (or a few that work together), set away from its defaults, and what the copy must show.</summary>
    public sealed record Case(string Name, Type[] Covers, Action<GameObject> Arrange, Action<GameObject, GameObject> Check)
    {
        /// <summary>
        /// Replaces the generated record text, which would list the types and delegates as well, so
        /// a case prints as its name alone.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly Material Tinted = new(Shader.Find(Shader.UiDefault)!) { name = "tinted" };
    /// <summary>
    /// Has to stand above Dot: static initialisers run in textual order, and Dot is created from
    /// this texture.
    /// </summary>
    private static readonly Texture2D Pixel = new("pixel", 1, 1, new byte[] { 255, 0, 0, 255 });
    private static readonly Sprite Dot = Sprite.Create(Pixel, name: "dot");

    /// <summary>
    /// Makes a child object with a single component and returns that component. The name matters,
    /// because the checks find the same child in the copy by its path.
    /// </summary>
    private static T Child<T>(GameObject parent, string name) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// An empty path means the root itself; otherwise names are joined by slashes, as in
    /// "Option/Check". The ! operators only quiet the compiler, so a path that finds nothing fails
    /// the test with a null reference.
    /// </summary>
    private static T Find<T>(GameObject root, string path) where T : Component =>
        (path.Length == 0 ? root.transform : root.transform.Find(path)!).gameObject.GetComponent<T>()!;

    /// <summary>
    /// The delegates run only when a case does, so building the table creates no game objects. A
    /// Check may change the copy, since both objects belong to that one run.
    /// </summary>
    public static readonly Case[] Cases =
    {
        new("a selectable that is not interactable, tinted through its own image", new[] { typeof(Selectable) }, root =>
        {
            var s = root.AddComponent<Selectable>();
            s.targetGraphic = root.AddComponent<Image>();
            s.interactable = false;
            s.transition = SelectionTransition.None;
            // The with expression yields a changed value rather than editing in place, so it must
            // be assigned back; the other colours stay as they were.
            s.colors = s.colors with { disabledColor = Color.red };
        }, (original, copy) =>
        {
            var s = Find<Selectable>(copy, "");
            Assert.False(s.interactable);
            Assert.Equal(SelectionTransition.None, s.transition);
            Assert.Equal(Color.red, s.colors.disabledColor);
            // The reference must follow the copy. Had it been carried over as it was, it would
            // still name the original's image.
            Assert.Same(Find<Image>(copy, ""), s.targetGraphic);
        }),
        new("a button that is not interactable", new[] { typeof(Button) }, root =>
        {
            var b = root.AddComponent<Button>();
            b.interactable = false;
            b.onClick.AddListener(() => throw new InvalidOperationException("the original's listener"));
        }, (original, copy) =>
        {
            var b = Find<Button>(copy, "");
            Assert.False(b.interactable);
            // Each button needs an event object of its own, or a listener added to one would also
            // be on the other.
            Assert.NotSame(Find<Button>(original, "").onClick, b.onClick);
        }),
        new("a toggle that is on, in a group of the tree that allows switching off, with its checkmark", new[] { typeof(Toggle), typeof(ToggleGroup) }, root =>
        {
            var group = root.AddComponent<ToggleGroup>();
            group.allowSwitchOff = true;
            var t = Child<Toggle>(root, "Option");
            t.graphic = Child<Image>(t.gameObject, "Check");
            // This reference points up the tree, from the child to the group on the root, while
            // the graphic points down. The check thus covers both directions.
            t.group = group;
            t.isOn = true;
        }, (original, copy) =>
        {
            var t = Find<Toggle>(copy, "Option");
            Assert.True(t.isOn);
            Assert.Same(Find<ToggleGroup>(copy, ""), t.group);
            Assert.True(t.group!.allowSwitchOff);
            Assert.Same(Find<Image>(copy, "Option/Check"), t.graphic);
        }),
        new("a dropdown on its third option, with its caption", new[] { typeof(Dropdown) }, root =>
        {
            var d = root.AddComponent<Dropdown>();
            d.captionText = Child<Text>(root, "Caption");
            d.options = new List<OptionData> { new("one"), new("two", Dot), new("three") };
            // The index counts from zero, so 2 selects "three". The options are assigned first so
            // that the index has an entry to refer to.
            d.value = 2;
            d.itemHeight = 28;
        }, (original, copy) =>
        {
            var d = Find<Dropdown>(copy, "");
            Assert.Equal(2, d.value);
            Assert.Equal(new[] { "one", "two", "three" }, d.options.Select(o => o.text));
            // The sprite lies outside the copied tree, so the same instance is expected here,
            // unlike the caption below.
            Assert.Same(Dot, d.options[1].image);
            Assert.Equal(28, d.itemHeight);
            Assert.Same(Find<Text>(copy, "Caption"), d.captionText);
            // Arrange never writes the caption's text, so "three" can only have come from the
            // dropdown's options and value.
            Assert.Equal("three", d.captionText!.text);
            // The copy's options are its own.
            d.options[0].text = "changed";
            // Together with the edit above, this tests two depths: a shared list would show "four"
            // in the original, and a new list holding the same entries would show "changed" in
            // place of "one".
            d.options.Add(new OptionData("four"));
            Assert.Equal(new[] { "one", "two", "three" }, Find<Dropdown>(original, "").options.Select(o => o.text));
        }),
        new("an image with a material, a sprite and a quarter fill", new[] { typeof(Image) }, root =>
        {
            var i = root.AddComponent<Image>();
            i.material = Tinted;
            i.sprite = Dot;
            i.type = ImageType.Filled;
            i.fillAmount = 0.25f;
            i.color = Color.red;
            i.raycastTarget = false;
        }, (original, copy) =>
        {
            var i = Find<Image>(copy, "");
            Assert.Same(Tinted, i.material);
            Assert.Same(Dot, i.sprite);
            Assert.Equal(ImageType.Filled, i.type);
            Assert.Equal(0.25f, i.fillAmount);
            Assert.Equal(Color.red, i.color);
            Assert.False(i.raycastTarget);
        }),
        new("a raw image with a material and a part of its texture", new[] { typeof(RawImage) }, root =>
        {
            var r = root.AddComponent<RawImage>();
            r.texture = Pixel;
            // Starts halfway across, half as wide and at full height: the right half of the
            // texture.
            r.uvRect = new Rect(0.5f, 0, 0.5f, 1);
            r.material = Tinted;
        }, (original, copy) =>
        {
            var r = Find<RawImage>(copy, "");
            Assert.Same(Pixel, r.texture);
            Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), r.uvRect);
            Assert.Same(Tinted, r.material);
        }),
        new("a label with its text, size, alignment and material", new[] { typeof(Text) }, root =>
        {
            var t = root.AddComponent<Text>();
            t.text = "copied";
            t.fontSize = 31;
            t.alignment = TextAnchor.MiddleCenter;
            t.material = Tinted;
        }, (original, copy) =>
        {
            var t = Find<Text>(copy, "");
            Assert.Equal(("copied", 31, TextAnchor.MiddleCenter), (t.text, t.fontSize, t.alignment));
            Assert.Same(Tinted, t.material);
        }),
        new("a text-mesh label with a shared font material and a sub-mesh part for characters its font lacks", new[] { typeof(TextMeshLabel), typeof(TextMeshSubMesh) }, root =>
        {
            var l = root.AddComponent<TextMeshLabel>();
            root.transform.IsRect = true;
            root.transform.sizeDelta = new Vector2(400, 60);
            // Mixes Latin and Chinese characters so that one font does not cover them all and a
            // sub-mesh is made.
            l.text = "Hero 英雄";
            l.fontSharedMaterial = Tinted;
            l.ForceMeshUpdate();
            // Guards the check's loop, which runs once per part of the original and would compare
            // nothing if there were none.
            Assert.NotEmpty(l.subMeshes);
        }, (original, copy) =>
        {
            var l = Find<TextMeshLabel>(copy, "");
            Assert.Equal("Hero 英雄", l.text);
            Assert.Same(Tinted, l.fontSharedMaterial);
            var parts = Find<TextMeshLabel>(original, "").subMeshes;
            // Comes before the loop because the original's count bounds the index into the copy's
            // list.
            Assert.Equal(parts.Count, l.subMeshes.Count);
            for (var i = 0; i < parts.Count; i++)
            {
                var part = l.subMeshes[i];
                Assert.NotSame(parts[i], part);
                // A part has two links to its label, this reference and its parent transform, and
                // both must lead to the copy.
                Assert.Same(l, part.textComponent);
                Assert.Same(copy.transform, part.transform.parent);
                Assert.Equal((parts[i].fontIndex, parts[i].fontName), (part.fontIndex, part.fontName));
            }
        }),
        new("a layout element with preferred sizes that ignores the layout", new[] { typeof(LayoutElement) }, root =>
        {
            var e = root.AddComponent<LayoutElement>();
            e.preferredWidth = 120;
            e.preferredHeight = 44;
            e.ignoreLayout = true;
        }, (original, copy) =>
        {
            var e = Find<LayoutElement>(copy, "");
            Assert.Equal((120f, 44f, true), (e.preferredWidth, e.preferredHeight, e.ignoreLayout));
        }),
        new("a grid with padding, cells, spacing and a column count", new[] { typeof(GridLayoutGroup) }, root =>
        {
            var g = root.AddComponent<GridLayoutGroup>();
            // The order is left, right, top, bottom. Four different numbers make a swapped pair
            // visible in the check.
            g.padding = new RectOffset(1, 2, 3, 4);
            g.cellSize = new Vector2(64, 32);
            g.spacing = new Vector2(5, 6);
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = 3;
            g.childAlignment = TextAnchor.LowerRight;
        }, (original, copy) =>
        {
            var g = Find<GridLayoutGroup>(copy, "");
            Assert.Equal((1, 2, 3, 4), (g.padding.left, g.padding.right, g.padding.top, g.padding.bottom));
            Assert.Equal((new Vector2(64, 32), new Vector2(5, 6)), (g.cellSize, g.spacing));
            Assert.Equal((GridConstraint.FixedColumnCount, 3, TextAnchor.LowerRight), (g.constraint, g.constraintCount, g.childAlignment));
            // The padding is the copy's own.
            g.padding.left = 9;
            // Still 1 after the copy's was set to 9; with a shared RectOffset it would read 9 here
            // too.
            Assert.Equal(1, Find<GridLayoutGroup>(original, "").padding.left);
        }),
        new("a horizontal group with spacing that neither sizes nor stretches its children", new[] { typeof(HorizontalLayoutGroup) }, root =>
        {
            var h = root.AddComponent<HorizontalLayoutGroup>();
            h.spacing = 7;
            h.childControlSize = false;
            h.childForceExpandCross = false;
            h.padding = new RectOffset(2, 2, 1, 1);
        }, (original, copy) =>
        {
            var h = Find<HorizontalLayoutGroup>(copy, "");
            Assert.Equal((7f, false, false, 2), (h.spacing, h.childControlSize, h.childForceExpandCross, h.padding.left));
        }),
        new("a vertical group with spacing that does not size its children", new[] { typeof(VerticalLayoutGroup) }, root =>
        {
            var v = root.AddComponent<VerticalLayoutGroup>();
            v.spacing = 3;
            v.childControlSize = false;
        }, (original, copy) =>
        {
            var v = Find<VerticalLayoutGroup>(copy, "");
            Assert.Equal((3f, false), (v.spacing, v.childControlSize));
        }),
        new("a fitter to the preferred height", new[] { typeof(ContentSizeFitter) }, root =>
        {
            root.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        }, (original, copy) =>
        {
            Assert.Equal(FitMode.PreferredSize, Find<ContentSizeFitter>(copy, "").verticalFit);
        }),
        new("a canvas drawn later, matched to the width", new[] { typeof(Canvas) }, root =>
        {
            var c = root.AddComponent<Canvas>();
            c.sortingOrder = 5;
            c.matchWidthOrHeight = 0;
            c.referenceResolution = new Vector2(1920, 1080);
        }, (original, copy) =>
        {
            var c = Find<Canvas>(copy, "");
            Assert.Equal((5, 0f, new Vector2(1920, 1080)), (c.sortingOrder, c.matchWidthOrHeight, c.referenceResolution));
        }),
        new("a mask that is switched off", new[] { typeof(RectMask) }, root =>
        {
            root.AddComponent<RectMask>().enabled = false;
        }, (original, copy) =>
        {
            Assert.False(Find<RectMask>(copy, "").enabled);
        }),
        new("a horizontal scroll view without inertia over its own viewport and content", new[] { typeof(ScrollRect) }, root =>
        {
            var s = root.AddComponent<ScrollRect>();
            s.viewport = Child<RectMask>(root, "Viewport").transform;
            // Nested under the viewport, hence the path "Viewport/Content" in the check. The
            // scroll view keeps only the transforms; the components added here serve to create the
            // objects.
            s.content = Child<VerticalLayoutGroup>(s.viewport.gameObject, "Content").transform;
            (s.horizontal, s.vertical, s.inertia, s.scrollSensitivity) = (true, false, false, 12);
        }, (original, copy) =>
        {
            var s = Find<ScrollRect>(copy, "");
            // Both transforms must be the copy's own children, or scrolling the copy would move
            // the original's content.
            Assert.Same(copy.transform.Find("Viewport"), s.viewport);
            Assert.Same(copy.transform.Find("Viewport/Content"), s.content);
            Assert.Equal((true, false, false, 12f), (s.horizontal, s.vertical, s.inertia, s.scrollSensitivity));
        }),
    };

    /// <summary>
    /// Wraps each table entry as one theory argument, so a new entry in Cases becomes a test
    /// without further wiring.
    /// </summary>
    public static TheoryData<Case> All => new(Cases);

    [Theory]
    [MemberData(nameof(All))]
    public void A_copy_keeps_the_state_of_the_component(Case c)
    {
        var original = new GameObject("Original");
        original.transform.SetParent(_ui.CanvasObject.transform, false);
        c.Arrange(original);
        // Gives the original a live frame before it is copied, so the copy is taken from a running
        // object and not from one just assembled.
        _ui.Host.Step();

        var copy = EngineObject.Instantiate(original, _ui.CanvasObject.transform);
        // The copy gets a frame too before it is checked, so state that its first frame resets or
        // rebuilds shows up in the check.
        _ui.Host.Step();

        Assert.NotSame(original, copy);
        c.Check(original, copy);
    }

    [Fact]
    public void Every_component_of_the_toolkit_has_a_case()
    {
        // Takes the concrete component types in exactly the namespace of Canvas, within its
        // assembly. Abstract bases are left out because they cannot be added to an object; their
        // state is tested through derived types.
        var components = typeof(Canvas).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(Canvas).Namespace && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
            .Select(t => t.Name);
        // Except leaves the names no case lists, so a failure shows which are missing. A type
        // counts through Covers alone: TextMeshSubMesh passes because the text-mesh case names it
        // beside its label. List a type there only when the case really checks it.
        Assert.Empty(components.Except(Cases.SelectMany(c => c.Covers).Select(t => t.Name)));
    }
}
