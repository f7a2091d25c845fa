/*
 * Drives EffectScenePreview over small templates written to a temporary resource folder, so each
 * test decides what there is to browse. Started writes the templates, builds label, dropdown and
 * stage, and steps the host once so that the preview lists and shows them. Tests then call its
 * methods or set the dropdown and use AssertShows to check that index, path, label, dropdown and
 * stage agree. EnableProbe sits in the default template and counts restarts.
 */
using Core.Tests.Grey;
using Engine.Runtime;
using Engine.Ui;
using Preview;

namespace Core.Tests.Preview;

/// <summary>Counts how often its object was switched on (a stand-in for an effect that restarts).</summary>
public sealed class EnableProbe : Behaviour
{
    /// <summary>
    /// Already 1 once an active object has received the component, so a test adds one per restart
    /// to that.
    /// </summary>
    public int Enables;
    protected override void OnEnable() => Enables++;
}

public sealed class EffectScenePreviewTests : IDisposable
{
    private const string Root = "Assets/ArtResources/Effect/Prefabs";
    private readonly UiScope _ui = new();
    private readonly string _resources;

    /// <summary>
    /// Resources.RootPath is static and has to point at the new folder before a preview starts,
    /// because the preview looks for its templates there.
    /// </summary>
    public EffectScenePreviewTests()
    {
        _resources = Path.Combine(_ui.Root, "Resources");
        Directory.CreateDirectory(_resources);
        Resources.RootPath = _resources;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Writes a template at a path relative to the resource folder. The object takes the last path
    /// segment as its name, so "Fire/Hit" gives "Hit", and a path without a slash is used whole
    /// because LastIndexOf gives -1. The default JSON names EnableProbe by its full type name, so
    /// moving or renaming that class breaks it.
    /// </summary>
    private void WriteTemplate(string path, string? json = null)
    {
        var file = Path.Combine(_resources, path + ".prefab.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var name = path[(path.LastIndexOf('/') + 1)..];
        File.WriteAllText(file, json ?? $$"""{ "name": "{{name}}", "rect": {}, "components": [ { "type": "Core.Tests.Preview.EnableProbe" } ] }""");
    }

    /// <summary>A preview with a label, a dropdown with caption and a stage, started over the templates written.</summary>
    private EffectScenePreview Started(params string[] shortNames)
    {
        // The files must exist before the step below, since the list is made when the preview
        // starts.
        foreach (var n in shortNames) WriteTemplate(Root + "/" + n);
        var label = _ui.Make<Text>("Path", 0, 600, 1000, 40);
        var dropdown = _ui.Make<Dropdown>("Dropdown", 0, 0, 400, 50);
        dropdown.captionText = _ui.Make<Text>("Caption", 0, 0, 300, 50, dropdown.transform);
        var stage = _ui.Make<Image>("Stage", 0, 100, 800, 400).transform;
        var preview = _ui.CanvasObject.AddComponent<EffectScenePreview>();
        preview.TextCurEffect = label;
        preview.PrefabPathDropDown = dropdown;
        preview.EffectStage = stage;
        // The dropdown is connected by hand, so setting its value reaches the preview just as a
        // pick does.
        dropdown.onValueChanged.AddListener(_ => preview.OnDropdownChangeIndex());
        _ui.Host.Step();
        return preview;
    }

    /// <summary>
    /// Covers the state that has to move together on every change. It holds only while the dropdown
    /// has an entry for the index and the template could be created.
    /// </summary>
    private static void AssertShows(EffectScenePreview p, int index, string shortName)
    {
        var full = Root + "/" + shortName;
        Assert.Equal(index, p.CurNumber);
        Assert.Equal(full, p.PrefabPaths[index]);
        Assert.Equal(full, p.TextCurEffect!.text);
        Assert.Equal(index, p.PrefabPathDropDown!.value);
        Assert.Equal(shortName, p.PrefabPathDropDown.captionText!.text);
        // One live instance, of the current template, on the stage.
        var shown = Assert.Single(p.EffectStage!.Children);
        Assert.Same(p.CurEffectInstGo, shown.gameObject);
        Assert.Equal(shortName[(shortName.LastIndexOf('/') + 1)..], shown.gameObject.name);
    }

    /// <summary>
    /// The templates are written in another order than expected, which shows that the list is
    /// sorted by path. Templates outside the root and files of another kind must not appear.
    /// </summary>
    [Fact]
    public void Start_lists_the_templates_under_the_root_and_shows_the_first()
    {
        WriteTemplate("Assets/ArtResources/Effect/Other/Elsewhere");
        WriteTemplate("Prefab/NotAnEffect");
        // The root folder is created here because the text file is written before Started makes
        // any template in it.
        Directory.CreateDirectory(Path.Combine(_resources, Root));
        File.WriteAllText(Path.Combine(_resources, Root.Replace('/', Path.DirectorySeparatorChar), "readme.txt"), "not a template");
        var p = Started("Ice/Shard", "Fire/Hit", "Fire/Burst");

        Assert.Equal(new[] { Root + "/Fire/Burst", Root + "/Fire/Hit", Root + "/Ice/Shard" }, p.PrefabPaths);
        Assert.Equal(new[] { "Fire/Burst", "Fire/Hit", "Ice/Shard" }, p.PrefabPathDropDown!.options.Select(o => o.text));
        AssertShows(p, 0, "Fire/Burst");
        // One enable means that the first effect was started once, not shown and then restarted.
        Assert.Equal(1, p.CurEffectInstGo!.GetComponent<EnableProbe>()!.Enables);
    }

    /// <summary>
    /// Stepping past an end continues at the other: with three entries 2 + 1 gives 0 and 0 - 1
    /// gives 2. A single entry leads back to itself in both directions.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 1, 0)]
    [InlineData(3, 0, -1, 2)]
    [InlineData(3, 1, 1, 2)]
    [InlineData(3, 1, -1, 0)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(1, 0, -1, 0)]
    public void Next_and_previous_wrap_at_both_ends(int count, int from, int delta, int expected)
    {
        var names = new[] { "A/One", "B/Two", "C/Three" }.Take(count).ToArray();
        var p = Started(names);
        // Sets only the index and leaves the first effect on the stage, so the step must count
        // from CurNumber and not from what is shown.
        p.CurNumber = from;
        if (delta > 0) p.NextEffect();
        else p.PrevEffect();
        AssertShows(p, expected, names[expected]);
    }

    [Fact]
    public void A_change_destroys_the_shown_instance_at_once_and_play_restarts_the_new_one()
    {
        var p = Started("A/One", "B/Two");
        var first = p.CurEffectInstGo!;

        p.NextEffect();

        // Gone within the call, not at the end of the frame.
        Assert.False(first);
        AssertShows(p, 1, "B/Two");
        var probe = p.CurEffectInstGo!.GetComponent<EnableProbe>()!;
        p.PlayEffect();
        p.PlayEffect();
        // One enable from being shown plus one for each of the two plays.
        Assert.Equal(3, probe.Enables);
        Assert.True(p.CurEffectInstGo!.activeSelf);
    }

    [Fact]
    public void Dropdown_pick_shows_the_picked_entry_and_an_index_out_of_step_is_clamped()
    {
        var p = Started("A/One", "B/Two", "C/Three");
        var dropdown = p.PrefabPathDropDown!;

        dropdown.value = 1;
        AssertShows(p, 1, "B/Two");

        // A dropdown with more options than the list: one past the end wraps as a step would, anything
        // further is kept within the list.
        dropdown.options.Add(new OptionData("Stale/Extra"));
        dropdown.options.Add(new OptionData("Stale/Other"));
        // Five options, 0 to 4, face three templates: 4 is held at 2, the last entry, while 3
        // equals the count and wraps to 0.
        dropdown.value = 4;
        AssertShows(p, 2, "C/Three");
        dropdown.value = 3;
        AssertShows(p, 0, "A/One");

        // A list that shrank under the current index: a step lands on the last entry, not past it.
        p.PrefabPaths.RemoveAt(2);
        p.PrefabPaths.RemoveAt(1);
        p.CurNumber = 2;
        // With one entry left, the step from 2 reaches 3, far outside the list, and ends at 0, the
        // only valid index.
        p.NextEffect();
        Assert.Equal(0, p.CurNumber);
        Assert.Equal(Root + "/A/One", p.TextCurEffect!.text);
    }

    [Fact]
    public void With_no_templates_the_controls_change_nothing_but_play_restarts_a_given_instance()
    {
        var p = Started();
        Assert.Empty(p.PrefabPaths);
        var given = new GameObject("Given");
        var probe = given.AddComponent<EnableProbe>();
        p.CurEffectInstGo = given;
        p.TextCurEffect!.text = "untouched";
        p.PrefabPathDropDown!.options.AddRange(new[] { new OptionData("x"), new OptionData("y") });
        // Set without notice so that the listener does not run yet; CurNumber must still be 0
        // after the two steps.
        p.PrefabPathDropDown.SetValueWithoutNotify(1);

        p.NextEffect();
        p.PrevEffect();
        Assert.Equal(0, p.CurNumber);
        // The index follows the dropdown even with an empty list, but label and instance are left
        // alone because there is nothing to show.
        p.OnDropdownChangeIndex();
        Assert.Equal(1, p.CurNumber);
        Assert.Equal("untouched", p.TextCurEffect.text);
        Assert.Same(given, p.CurEffectInstGo);

        p.PlayEffect();
        // One enable from adding the component and one from the play.
        Assert.Equal(2, probe.Enables);
    }

    /// <summary>
    /// The broken template sorts between the two good ones and keeps its place in the list.
    /// Selecting it clears the stage, shows its path and logs an error naming both template and
    /// component type.
    /// </summary>
    [Fact]
    public void A_broken_template_is_named_and_reported_and_browsing_goes_on()
    {
        WriteTemplate(Root + "/B/Broken", """{ "name": "Broken", "components": [ { "type": "No.Such.Component" } ] }""");
        var p = Started("A/One", "C/Three");

        p.NextEffect();

        Assert.Equal(Root + "/B/Broken", p.TextCurEffect!.text);
        Assert.Empty(p.EffectStage!.Children);
        Assert.Contains(_ui.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("B/Broken") && e.Text.Contains("No.Such.Component"));
        // Playing with no instance on the stage must do nothing, and the next step must still
        // count on from index 1 to 2.
        p.PlayEffect();
        p.NextEffect();
        AssertShows(p, 2, "C/Three");
    }
}
