/*
 * Checks how GrayGraphics turns UI graphics grey, keeps them up to date and gives their materials
 * back. Each test builds elements in its own UiScope, adds the component and then looks at two
 * levels: the material state (shader, keyword, brightness) and, through DrawnGray, the commands of
 * a frame really drawn. Ordinary graphics share one grey material per component, while text mesh
 * labels are greyed on their own font material. UiScope.AddGray is used where fields must be set
 * before the component wakes up; a plain AddComponent wakes it at once with its defaults.
 */
using Engine.Runtime;
using Engine.Ui;
using Framework;

namespace Core.Tests.Grey;

public sealed class GrayGraphicsTests : IDisposable
{
    private readonly UiScope _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Reads the keyword from whatever material the graphic uses now. On the shared grey material
    /// one switch therefore answers for all graphics that use it.
    /// </summary>
    private static bool GrayOn(Graphic g) => g.material.IsKeywordEnabled("UI_GRAY");

    [Fact]
    public void Default_component_greys_its_image_on_a_shared_grey_material()
    {
        var image = _ui.Make<Image>("Icon", 0, 0, 100, 100);
        var label = image.gameObject.AddComponent<Text>();
        label.text = "Locked";
        // DrawnGray steps a frame itself. It answers null when nothing was drawn, and Assert.True
        // and Assert.False both fail on null, so these checks also prove that the graphic was
        // drawn.
        Assert.False(_ui.DrawnGray(image));

        var gray = image.gameObject.AddComponent<GrayGraphics>();

        Assert.True(gray.mIsGray);
        Assert.Equal("UI/Default_Gray", image.material.shader.name);
        Assert.True(GrayOn(image));
        Assert.Equal(1.0f, image.material.GetFloat("_Brightness"));
        // Every ordinary target shares the one material.
        Assert.Same(image.material, label.material);
        Assert.True(_ui.DrawnGray(image));
        Assert.True(_ui.DrawnGray(label));
    }

    /// <summary>
    /// The component is already grey after waking, so SetGray(true) is no change and the new
    /// brightness stays unapplied: the material keeps 1.0. The forced refresh skips that comparison
    /// and writes 0.5, which the child sees too because it uses the same material.
    /// </summary>
    [Fact]
    public void SetGray_acts_only_on_a_change_and_the_forced_refresh_rewrites_brightness()
    {
        var image = _ui.Make<Image>("Icon", 0, 0, 100, 100);
        var child = _ui.Make<Image>("Badge", 0, 0, 20, 20, image.transform);
        var gray = UiScope.AddGray(image.gameObject, g => g.mIsChild = true);
        var shared = image.material;

        gray.grayBrightness = 0.5f;
        gray.SetGray(true);
        Assert.Equal(1.0f, shared.GetFloat("_Brightness"));

        gray.SetGrayForceRefresh(true);
        Assert.Equal(0.5f, image.material.GetFloat("_Brightness"));
        Assert.Equal(0.5f, child.material.GetFloat("_Brightness"));
        Assert.Equal(new RenderState(true, 0.5f), child.renderState);
    }

    /// <summary>
    /// Going back to colour only switches the keyword off; the material stays assigned. The later
    /// change from false to true collects the targets afresh, which is how a child made in between
    /// gets the material.
    /// </summary>
    [Fact]
    public void Colour_keeps_the_grey_material_and_greying_again_collects_children_added_meanwhile()
    {
        var image = _ui.Make<Image>("Icon", 0, 0, 100, 100);
        var gray = UiScope.AddGray(image.gameObject, g => g.mIsChild = true);
        var shared = image.material;

        gray.SetGray(false);
        Assert.Same(shared, image.material);
        Assert.False(GrayOn(image));
        Assert.False(_ui.DrawnGray(image));

        var added = _ui.Make<Image>("Added", 0, 0, 20, 20, image.transform);
        gray.SetGray(true);
        Assert.Same(shared, added.material);
        Assert.True(GrayOn(added));
        Assert.True(_ui.DrawnGray(added));
    }

    /// <summary>
    /// With mIsChild left at its default, the collection stops at the component's own object, so
    /// the child keeps no custom material.
    /// </summary>
    [Fact]
    public void Without_children_only_the_objects_own_graphics_are_greyed()
    {
        var image = _ui.Make<Image>("Icon", 0, 0, 100, 100);
        var child = _ui.Make<Image>("Badge", 0, 0, 20, 20, image.transform);
        image.gameObject.AddComponent<GrayGraphics>();
        Assert.True(GrayOn(image));
        Assert.False(child.hasCustomMaterial);
        Assert.False(_ui.DrawnGray(child));
    }

    /// <summary>
    /// Tells the refresh steps apart. SetGray(true) is no change here, SetGrayForceRefresh
    /// reapplies to the targets already collected, DysFreshGray collects and applies, and
    /// ResetGraphics only collects. A new child thus needs DysFreshGray, or ResetGraphics followed
    /// by a forced refresh.
    /// </summary>
    [Fact]
    public void A_child_inactive_at_collection_stays_in_colour_until_collected_again()
    {
        var image = _ui.Make<Image>("Icon", 0, 0, 100, 100);
        var hidden = _ui.Make<Image>("Hidden", 0, 0, 20, 20, image.transform);
        var deep = _ui.Make<Image>("Deep", 0, 0, 10, 10, hidden.transform);
        // Must happen before the component wakes up and collects. It hides Deep as well, which is
        // active itself but sits below an inactive parent.
        hidden.gameObject.SetActive(false);
        var gray = UiScope.AddGray(image.gameObject, g => g.mIsChild = true);

        hidden.gameObject.SetActive(true);
        gray.SetGray(true);
        Assert.False(hidden.hasCustomMaterial);
        Assert.False(_ui.DrawnGray(hidden));
        // A new graphic elsewhere is not picked up by the unchanged state either.
        gray.SetGrayForceRefresh(true);
        Assert.False(deep.hasCustomMaterial);

        gray.DysFreshGray();
        Assert.True(GrayOn(hidden));
        Assert.True(GrayOn(deep));
        Assert.True(_ui.DrawnGray(deep));

        // ResetGraphics collects without touching anything.
        var later = _ui.Make<Image>("Later", 0, 0, 10, 10, image.transform);
        gray.ResetGraphics();
        Assert.False(later.hasCustomMaterial);
        gray.SetGrayForceRefresh(true);
        Assert.True(GrayOn(later));
    }

    /// <summary>
    /// A label must be greyed without touching the font material it shares with other labels, so it
    /// gets an instance of its own. The second label shows that the shared one is unchanged.
    /// </summary>
    [Fact]
    public void Text_mesh_label_greys_on_its_own_font_material_and_sub_mesh_parts_are_left_alone()
    {
        var label = _ui.Make<TextMeshLabel>("Title", 0, 0, 600, 40);
        label.text = "Version 版本 1.0";
        var other = _ui.Make<TextMeshLabel>("Other", 0, 50, 600, 40);
        other.text = "Version";
        // Builds the mesh now, so that the sub-mesh exists when the component collects children
        // and its being left alone means something.
        label.ForceMeshUpdate();
        var part = Assert.Single(label.subMeshes);
        var fontShared = other.fontSharedMaterial!;

        UiScope.AddGray(label.gameObject, g => g.mIsChild = true);

        Assert.True(label.hasFontMaterialInstance);
        Assert.True(label.fontMaterial!.IsKeywordEnabled("UI_GRAY"));
        Assert.Equal(1.0f, label.fontMaterial.GetFloat("_Brightness"));
        Assert.False(fontShared.IsKeywordEnabled("UI_GRAY"));
        // A label's grey lives on the font material, so neither the label nor its part gets the
        // custom material that images get.
        Assert.False(label.hasCustomMaterial);
        Assert.False(part.hasCustomMaterial);
        // The part draws with its label's font material, so the whole label is grey; the other one is not.
        Assert.True(_ui.DrawnGray(label));
        Assert.True(_ui.DrawnGray(part));
        Assert.False(_ui.DrawnGray(other));
    }

    /// <summary>
    /// Without a shared font material there is nothing to make an instance from. Both the wake-up
    /// and the direct SetTmpGray call must then leave the label as it is and log nothing.
    /// </summary>
    [Fact]
    public void A_label_without_a_shared_font_material_is_left_alone()
    {
        var label = _ui.Make<TextMeshLabel>("Title", 0, 0, 600, 40);
        label.text = "Plain";
        label.fontSharedMaterial = null;
        var gray = label.gameObject.AddComponent<GrayGraphics>();
        gray.SetTmpGray(label, true);
        Assert.False(label.hasFontMaterialInstance);
        Assert.Null(label.fontMaterial);
        Assert.Empty(_ui.Log.Entries);
    }

    /// <summary>
    /// The destroyed graphic is still a non-null reference in the list, so a plain null check would
    /// let it through. Both it and the real null come before the live one, which proves that the
    /// loop goes on after them.
    /// </summary>
    [Fact]
    public void Extra_graphics_are_greyed_and_destroyed_ones_skipped()
    {
        var holder = _ui.Make<Image>("Holder", 0, 0, 100, 100);
        var extra = _ui.Make<Image>("Extra", 200, 0, 50, 50);
        var gone = _ui.Make<Image>("Gone", 300, 0, 50, 50);
        EngineObject.DestroyImmediate(gone.gameObject);

        var gray = UiScope.AddGray(holder.gameObject, g => g.WillGrayGraphics = new List<Graphic> { gone, null!, extra });

        Assert.True(GrayOn(extra));
        Assert.Same(holder.material, extra.material);
        gray.SetGray(false);
        Assert.False(GrayOn(extra));
        Assert.DoesNotContain(_ui.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Covers four kinds of target: an image without a material, an image with a custom one, a
    /// label whose font instance the component makes, and a label that already had its own.
    /// Materials made by the component are destroyed; those found are put back with their former
    /// values.
    /// </summary>
    [Fact]
    public void Destroying_the_component_gives_every_graphic_its_own_material_back()
    {
        var image = _ui.Make<Image>("Icon", 0, 0, 100, 100);
        var custom = new Material(Shader.Find("UI/Default")!) { name = "Custom" };
        var styled = _ui.Make<Image>("Styled", 0, 0, 20, 20, image.transform);
        styled.material = custom;
        var label = _ui.Make<TextMeshLabel>("Caption", 0, 30, 300, 30, image.transform);
        label.text = "Caption";
        var ownFont = _ui.Make<TextMeshLabel>("Own", 0, 60, 300, 30, image.transform);
        ownFont.text = "Own";
        // Reading fontMaterial before the component exists gives this label its own instance. The
        // component must reuse it and later restore keyword and brightness (0.7, not the
        // component's 0.4) instead of destroying it.
        var ownMaterial = ownFont.fontMaterial!;
        ownMaterial.SetFloat("_Brightness", 0.7f);
        var extra = _ui.Make<Image>("Extra", 400, 0, 50, 50);

        var gray = UiScope.AddGray(image.gameObject, g =>
        {
            g.mIsChild = true;
            g.grayBrightness = 0.4f;
            g.WillGrayGraphics.Add(extra);
        });
        // Both references are kept to check later that these two materials, made for the
        // component, no longer exist.
        var grey = image.material;
        var madeForLabel = label.fontMaterial!;
        Assert.True(ownMaterial.IsKeywordEnabled("UI_GRAY"));
        // Back in colour the collected targets leave the cache; destruction still restores them.
        gray.SetGray(false);

        EngineObject.DestroyImmediate(gray);

        Assert.False(image.hasCustomMaterial);
        Assert.Same(image.defaultMaterial, image.material);
        Assert.Same(custom, styled.material);
        Assert.False(extra.hasCustomMaterial);
        Assert.False(EngineObject.IsAlive(grey));
        Assert.False(EngineObject.IsAlive(madeForLabel));
        Assert.False(label.hasFontMaterialInstance);
        Assert.Same(ownMaterial, ownFont.fontMaterial);
        Assert.False(ownMaterial.IsKeywordEnabled("UI_GRAY"));
        Assert.Equal(0.7f, ownMaterial.GetFloat("_Brightness"));
        foreach (var g in new Graphic[] { image, styled, label, ownFont, extra }) Assert.False(_ui.DrawnGray(g));
    }

    /// <summary>
    /// Here the component is destroyed while still grey, and through the deferred Destroy. An image
    /// whose material was replaced after greying keeps the replacement, since it no longer uses the
    /// grey material.
    /// </summary>
    [Fact]
    public void Destroying_a_grey_component_restores_grey_labels_too_and_keeps_materials_set_by_others()
    {
        var image = _ui.Make<Image>("Icon", 0, 0, 100, 100);
        var label = _ui.Make<TextMeshLabel>("Caption", 0, 30, 300, 30, image.transform);
        label.text = "Caption";
        var other = _ui.Make<Image>("Other", 0, 0, 20, 20, image.transform);
        var gray = UiScope.AddGray(image.gameObject, g => g.mIsChild = true);
        Assert.True(_ui.DrawnGray(label));
        var theirs = new Material(Shader.Find("UI/Default")!) { name = "Theirs" };
        other.material = theirs;

        EngineObject.Destroy(gray);
        // Destroy takes effect with the frame, unlike DestroyImmediate, so a step is needed before
        // the results can be checked.
        _ui.Host.Step();

        Assert.False(gray);
        Assert.False(_ui.DrawnGray(label));
        Assert.False(_ui.DrawnGray(image));
        Assert.Same(theirs, other.material);
    }

    /// <summary>
    /// Each component owns its grey material, so two of them can differ in brightness and state;
    /// only the shader is common.
    /// </summary>
    [Fact]
    public void Two_components_make_two_grey_materials()
    {
        var a = _ui.Make<Image>("A", 0, 0, 100, 100);
        var b = _ui.Make<Image>("B", 200, 0, 100, 100);
        a.gameObject.AddComponent<GrayGraphics>();
        b.gameObject.AddComponent<GrayGraphics>();
        Assert.NotSame(a.material, b.material);
        Assert.Equal(a.material.shader, b.material.shader);
    }

    /// <summary>
    /// Waking with mIsGray false still assigns the material and writes the brightness, only with
    /// the keyword off. SetGray(true) later turns the drawn icon grey.
    /// </summary>
    [Fact]
    public void A_layout_that_starts_in_colour_still_puts_images_on_the_grey_material()
    {
        Resources.RegisterPrefab("Prefab/Locked", """
        {
          "name": "Locked", "rect": {},
          "components": [
            { "type": "Engine.Ui.Image", "fields": { "sprite": "UI/Panel" } },
            { "type": "Framework.GrayGraphics", "fields": { "mIsGray": false, "mIsChild": true, "grayBrightness": 0.8 } }
          ],
          "children": [ { "name": "Icon", "rect": {}, "components": [ { "type": "Engine.Ui.Image" } ] } ]
        }
        """);
        var go = EngineObject.Instantiate(Resources.Load<Prefab>("Prefab/Locked")!, _ui.CanvasObject.transform);
        var icon = go.transform.Find("Icon")!.gameObject.GetComponent<Image>()!;

        Assert.Equal("UI/Default_Gray", icon.material.shader.name);
        Assert.False(GrayOn(icon));
        Assert.Equal(0.8f, icon.material.GetFloat("_Brightness"));
        Assert.False(_ui.DrawnGray(icon));

        go.GetComponent<GrayGraphics>()!.SetGray(true);
        Assert.True(_ui.DrawnGray(icon));
    }

    /// <summary>
    /// Two components and a forced refresh each miss the shader, yet a single error is logged,
    /// naming the first object. The miss is not remembered as final: after registration the forced
    /// refresh greys, and destroying the component clears the image again.
    /// </summary>
    [Fact]
    public void Without_the_grey_shader_nothing_is_greyed_and_it_is_said_once()
    {
        Assert.True(Shader.Unregister("UI/Default_Gray"));
        var image = _ui.Make<Image>("Icon", 0, 0, 100, 100);
        var label = _ui.Make<TextMeshLabel>("Caption", 0, 0, 100, 30, image.transform);
        label.text = "Caption";
        var gray = UiScope.AddGray(image.gameObject, g => g.mIsChild = true);
        _ui.Make<Image>("Second", 200, 0, 10, 10).gameObject.AddComponent<GrayGraphics>();
        gray.SetGrayForceRefresh(true);

        Assert.False(image.hasCustomMaterial);
        Assert.False(label.hasFontMaterialInstance);
        Assert.False(_ui.DrawnGray(label));
        var error = Assert.Single(_ui.Log.Entries, e => e.Type == LogType.Error);
        Assert.Contains("UI/Default_Gray", error.Text);
        Assert.Contains("Icon", error.Text);

        // Once the shader is there again, the next refresh greys.
        Shader.Register(new Shader("UI/Default_Gray", ShaderEffect.Gray, new[] { "UI_GRAY" }));
        gray.SetGrayForceRefresh(true);
        Assert.True(_ui.DrawnGray(image));
        EngineObject.DestroyImmediate(gray);
        Assert.False(image.hasCustomMaterial);
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentNullException, so a null reference failing deeper inside
    /// would not pass.
    /// </summary>
    [Fact]
    public void Public_steps_refuse_missing_arguments()
    {
        var image = _ui.Make<Image>("Icon", 0, 0, 100, 100);
        var gray = image.gameObject.AddComponent<GrayGraphics>();
        Assert.Throws<ArgumentNullException>(() => gray.SetGraphicGray(image, true, null!));
        Assert.Throws<ArgumentNullException>(() => gray.SetGraphicGray(null!, true, image.material));
        Assert.Throws<ArgumentNullException>(() => gray.SetTmpGray(null!, true));
        // The shared default UI material is never changed by a refusal.
        Assert.False(image.defaultMaterial.IsKeywordEnabled("UI_GRAY"));
    }
}
