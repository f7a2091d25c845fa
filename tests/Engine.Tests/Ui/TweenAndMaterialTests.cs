/*
 * Checks tweens, materials and the drawing of images, from property changes to the commands they
 * produce. A typical test makes an element on the fixture's canvas, changes its state, steps the
 * host and then reads the draw list, because commands reflect a change once a frame has run. Tween
 * tests step fixed amounts of time so that each frame lands on a known point of the easing curve.
 * The last tests build elements from JSON and check how bad references and wrongly shaped fields
 * are reported.
 */
using Engine.Runtime;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class TweenAndMaterialTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// OutBack follows 1 + 2.70158(t - 1)^3 + 1.70158(t - 1)^2. At t = 0.5 that is 1 - 0.3376975 +
    /// 0.425395 = 1.0876975, which is past the target. InBack is its mirror image, 1 - OutBack(1 -
    /// t), and so dips to -0.0876975 at the same point.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 0.25f, 0.8174097f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.75f, 1.0641365f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Easing_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Scale_tween_follows_out_back_in_scaled_frame_time_and_lands_on_target()
    {
        var panel = _ui.Make<Image>("Panel", 0, 0, 100, 100);
        panel.transform.localScale = new Vector3(0.8f, 0.8f, 0);
        var done = 0;
        var tween = panel.transform.ScaleTo(new Vector3(1, 1, 0), 0.4f).OnComplete(() => done++);
        // No ease was asked for, so this pins OutBack as the default of ScaleTo.
        Assert.Equal(Ease.OutBack, tween.ease);
        // 0.1 second frames, counted from the first frame after the call.
        _ui.Host.StepSeconds(0.1);
        // One frame of 0.1 out of 0.4 seconds is t = 0.25, and the eased value scales the distance
        // of 0.2 from 0.8 to 1, giving about 0.9635.
        Assert.Equal(0.8f + 0.2f * 0.8174097f, panel.transform.localScale.x, 5);
        // A frame at time scale 0 adds no tween time, so the next normal frame reaches t = 0.5 and
        // not 0.75.
        Time.timeScale = 0;
        _ui.Host.StepSeconds(0.1);
        Assert.Equal(0.8f + 0.2f * 0.8174097f, panel.transform.localScale.x, 5);
        Time.timeScale = 1;
        _ui.Host.StepSeconds(0.1);
        Assert.Equal(0.8f + 0.2f * 1.0876975f, panel.transform.localScale.x, 5); // overshoots past 1
        Assert.Equal(0f, panel.transform.localScale.z);
        _ui.Host.StepSeconds(0.1);
        // Three counted frames make t = 0.75; the paused one does not count, so the tween is still
        // running here.
        Assert.False(tween.IsComplete);
        _ui.Host.StepSeconds(0.1);
        // The end value must be the exact target, with no remainder left by the curve or by summed
        // frame times.
        Assert.Equal(new Vector3(1, 1, 0), panel.transform.localScale);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        // The completion callback has run exactly once.
        Assert.Equal(1, done);
    }

    [Fact]
    public void Tween_of_a_destroyed_element_stops_quietly_and_kill_can_complete()
    {
        var panel = _ui.Make<Image>("Panel", 0, 0, 100, 100);
        var completed = false;
        var tween = panel.transform.ScaleTo(new Vector3(2, 2, 1), 1f).OnComplete(() => completed = true);
        _ui.Host.Step(3);
        // The tween is still in progress when its target goes away. It must become inactive
        // without calling OnComplete and without logging a warning or an error.
        EngineObject.Destroy(panel.gameObject);
        _ui.Host.Step(100);
        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.DoesNotContain(_ui.Log.Entries, e => e.Type != LogType.Log);

        var other = _ui.Make<Image>("Other", 0, 0, 100, 100);
        // SetUpdate(true) makes the tween run on unscaled time, so it moves during the next two
        // frames although the time scale is 0.
        var unscaled = other.transform.ScaleTo(new Vector3(3, 3, 1), 10f).SetUpdate(true);
        Time.timeScale = 0;
        _ui.Host.StepSeconds(1);
        _ui.Host.StepSeconds(1);
        Assert.NotEqual(1f, other.transform.localScale.x);
        // Two of ten seconds have passed, so reaching 3 shows that Kill with complete set jumps to
        // the end value.
        unscaled.Kill(complete: true);
        Assert.Equal(3f, other.transform.localScale.x);
    }

    [Fact]
    public void Shaders_by_name_materials_keywords_and_floats()
    {
        Assert.Null(Shader.Find("UI/NoSuchShader"));
        var gray = Shader.Find("UI/Default_Gray")!;
        Assert.Contains("UI_GRAY", gray.Keywords);
        var m = new Material(gray);
        Assert.Equal(1f, m.GetFloat("_Brightness"));
        Assert.True(m.HasProperty("_Brightness"));
        // A shader lists the keywords it knows, but a new material starts with them switched off.
        Assert.False(m.IsKeywordEnabled("UI_GRAY"));
        Assert.Equal(RenderState.Normal, m.RenderState);
        m.EnableKeyword("UI_GRAY");
        m.SetFloat("_Brightness", 0.5f);
        // The render state is worked out from the enabled keyword and the float together: grey on,
        // brightness 0.5.
        Assert.Equal(new RenderState(true, 0.5f), m.RenderState);
        // The copy is made while the keyword is on. Switching it off on the source afterwards must
        // leave the copy unchanged, so the two cannot share one keyword set.
        var copy = new Material(m);
        m.DisableKeyword("UI_GRAY");
        Assert.Equal(new[] { "UI_GRAY" }, copy.shaderKeywords);
        Assert.Empty(m.shaderKeywords);
        // The default shader has no grey effect, whatever keywords are on.
        var plain = new Material(Shader.Find("UI/Default")!);
        plain.EnableKeyword("UI_GRAY");
        Assert.False(plain.RenderState.Gray);
    }

    [Fact]
    public void Graphic_material_replaced_and_cleared_and_grey_state_reaches_the_draw_list()
    {
        var image = _ui.Make<Image>("Icon", 0, 0, 64, 64);
        Assert.Same(image.defaultMaterial, image.material);
        Assert.False(image.hasCustomMaterial);
        var grey = new Material(Shader.Find("UI/Default_Gray")!);
        grey.EnableKeyword("UI_GRAY");
        grey.SetFloat("_Brightness", 0.8f);
        image.material = grey;
        var label = _ui.Make<Text>("Label", 0, 70, 200, 30);
        label.text = "greyed too";
        label.material = grey;
        _ui.Host.Step();
        // Both the image and the label use the grey material, so every command in the list must
        // carry its state.
        Assert.All(_ui.DrawList.Commands, c => Assert.Equal(new RenderState(true, 0.8f), c.State));

        // Assigning null does not leave the image without a material; it goes back to the default
        // one.
        image.material = null;
        Assert.Same(image.defaultMaterial, image.material);
        // The label still refers to this material when it is destroyed. The next frame must draw
        // the label without grey rather than fail.
        EngineObject.DestroyImmediate(grey);
        _ui.Host.Step();
        Assert.All(_ui.DrawList.Commands, c => Assert.False(c.State.Gray));
    }

    [Fact]
    public void Text_mesh_labels_share_a_font_material_until_one_takes_its_own()
    {
        var a = _ui.Make<TextMeshLabel>("A", 0, 0, 300, 40);
        var b = _ui.Make<TextMeshLabel>("B", 0, 50, 300, 40);
        // Both labels contain CJK characters, so each also gets a sub-mesh part for the fallback
        // font.
        a.text = b.text = "确认 OK";
        Assert.Same(a.fontSharedMaterial, b.fontSharedMaterial);
        Assert.False(a.hasFontMaterialInstance);
        // Reading fontMaterial is what gives the label its own instance, so the checks on the
        // shared state have to come first. A second read returns the same instance.
        var own = a.fontMaterial!;
        Assert.True(a.hasFontMaterialInstance);
        Assert.NotSame(own, b.fontSharedMaterial);
        Assert.Same(own, a.fontMaterial);
        own.EnableKeyword("UI_GRAY");
        _ui.Host.Step();
        // The label and its sub-mesh part draw grey; the other label does not.
        Assert.All(_ui.DrawList.For(a).Concat(_ui.DrawList.For(a.subMeshes.Single())), c => Assert.True(c.State.Gray));
        Assert.All(_ui.DrawList.For(b), c => Assert.False(c.State.Gray));

        b.fontSharedMaterial = null;
        // With no shared material there is nothing to make an instance from, so the getter returns
        // null.
        Assert.Null(b.fontMaterial);
    }

    [Fact]
    public void Image_fill_is_stored_as_given_and_drawn_clamped()
    {
        var bar = _ui.Make<Image>("Bar", 100, 10, 400, 20);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.5f;
        _ui.Host.Step();
        Assert.Equal(new Rect(100, 10, 200, 20), _ui.DrawList.For(bar).Single().Rect);

        // The property keeps 1.7, but drawing limits it to 1 and the bar is 400 wide, not 680.
        bar.fillAmount = 1.7f;
        _ui.Host.Step();
        Assert.Equal(1.7f, bar.fillAmount);
        Assert.Equal(new Rect(100, 10, 400, 20), _ui.DrawList.For(bar).Single().Rect);
        bar.fillAmount = -0.2f;
        _ui.Host.Step();
        // A negative amount is drawn as 0, which produces no command at all rather than an empty
        // rect.
        Assert.Empty(_ui.DrawList.For(bar));

        bar.fillOrigin = FillOrigin.End;
        bar.fillAmount = 0.25f;
        bar.sprite = Sprite.Find("UI/White");
        _ui.Host.Step();
        var c = _ui.DrawList.For(bar).Single();
        // Filling from the end keeps the right quarter: it starts at 100 + 400 * 0.75 = 400 and is
        // 100 wide. The texture coordinates move along with it and start at 0.75.
        Assert.Equal(new Rect(400, 10, 100, 20), c.Rect);
        Assert.Equal(0.75f, c.Uv.x, 5);
    }

    [Fact]
    public void Sliced_sprite_keeps_corners_and_a_filled_slice_is_cut()
    {
        var panel = _ui.Make<Image>("Panel", 0, 0, 300, 100);
        panel.sprite = Sprite.Find("UI/Panel");
        panel.type = ImageType.Sliced;
        _ui.Host.Step();
        var quads = _ui.DrawList.For(panel).ToArray();
        // Slicing gives a grid of three by three quads. The corners keep their 22 by 22 size
        // whatever the panel's size, so the last one starts at (300 - 22, 100 - 22).
        Assert.Equal(9, quads.Length);
        Assert.Equal(new Rect(0, 0, 22, 22), quads[0].Rect);
        Assert.Equal(new Rect(278, 78, 22, 22), quads[8].Rect);
        // The areas must add up to the whole panel; a gap or an overlap between the quads would
        // change the sum.
        Assert.Equal(300 * 100, quads.Sum(q => q.Rect.width * q.Rect.height), 1);

        panel.type = ImageType.Filled;
        panel.fillAmount = 0.5f;
        _ui.Host.Step();
        var cut = _ui.DrawList.For(panel).ToArray();
        // The fill cuts the grid at half of 300. The number of quads left is not fixed here, just
        // their right edge and total area.
        Assert.Equal(150, cut.Max(q => q.Rect.xMax), 3);
        Assert.Equal(150 * 100, cut.Sum(q => q.Rect.width * q.Rect.height), 1);
    }

    /// <summary>
    /// Each missing asset falls back to something drawable: no texture, a state without grey, and
    /// the default font.
    /// </summary>
    [Fact]
    public void Layout_naming_a_missing_font_sprite_or_shader_draws_with_defaults_and_logs_once()
    {
        const string json = """
        {
          "name": "Dialog", "rect": {},
          "components": [ { "type": "Engine.Ui.Image", "fields": { "sprite": "Sprites/NoSuchThing", "material": "UI/NoSuchShader", "color": "#336699" } } ],
          "children": [
            { "name": "Title", "rect": {}, "components": [ { "type": "Engine.Ui.Text", "fields": { "font": "NoSuchFont", "text": "Hello", "fontSize": 30 } } ] },
            { "name": "Panel", "rect": {}, "components": [ { "type": "Engine.Ui.Image", "fields": { "sprite": { "name": "UI/Panel", "border": [8, 8, 8, 8] }, "type": "Sliced" } } ] }
          ]
        }
        """;
        var root = Prefab.Parse(json, "Prefab/Broken").Instantiate(_ui.CanvasObject.transform);
        // Several frames are stepped so that a warning repeated on each draw would push the count
        // above three.
        _ui.Host.Step(3);
        var image = root.GetComponent<Image>()!;
        var quad = _ui.DrawList.For(image).Single();
        Assert.Null(quad.Texture);
        Assert.False(quad.State.Gray);
        var title = root.transform.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal(FontLibrary.DefaultName, _ui.DrawList.For(title).Single().FontName);
        // A sprite may be given as an object with a name and a border; the border from the layout
        // is the one the sprite reports.
        Assert.Equal(new Border(8, 8, 8, 8), root.transform.Find("Panel")!.GetComponent<Image>()!.sprite!.border);

        var warnings = _ui.Log.OfType(LogType.Warning).Select(e => e.Text).ToArray();
        Assert.Equal(3, warnings.Length);
        // The warning includes the path of the element below the canvas, so the faulty layout
        // entry can be found from the log.
        Assert.Contains(warnings, w => w.Contains("sprite 'Sprites/NoSuchThing'") && w.Contains("Canvas/Dialog"));
        Assert.Contains(warnings, w => w.Contains("shader 'UI/NoSuchShader'"));
        Assert.Contains(warnings, w => w.Contains("font 'NoSuchFont'") && w.Contains("Canvas/Dialog/Title"));
    }

    [Fact]
    public void Layout_fields_of_the_wrong_shape_name_the_field()
    {
        // The sprite field takes a name or an object, as the previous test shows, so a number must
        // be refused.
        const string json = """{ "name": "X", "components": [ { "type": "Engine.Ui.Image", "fields": { "sprite": 12 } } ] }""";
        // Parsing and instantiating both run inside the lambda, so the test does not depend on
        // which of them detects the fault.
        var e = Assert.Throws<TemplateException>(() => Prefab.Parse(json, "Prefab/Bad").Instantiate());
        Assert.Contains("sprite", e.Message);
        Assert.Contains("Prefab/Bad", e.Message);
    }
}
