/*
 * Drives buttons, toggles and dropdowns through simulated pointer input and checks their events,
 * state and draw commands. UiFixture supplies the canvas, the element factory and the pointer
 * calls, and coordinates count from the top left with y growing downwards. Elements made later lie
 * on top of earlier siblings, so creation order matters for which one a click hits. Tests step a
 * frame before reading screen rectangles, since those come from layout.
 */
using Engine.Runtime;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class ControlTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Puts the Button on the same object as its Image, which gives it an area to hit and a graphic
    /// to tint.
    /// </summary>
    private Button MakeButton(string name, float x, float y, float w = 100, float h = 50, Transform? parent = null)
    {
        var image = _ui.Make<Image>(name, x, y, w, h, parent);
        return image.gameObject.AddComponent<Button>();
    }

    [Fact]
    public void Click_goes_to_the_top_most_element_and_only_on_release_over_it()
    {
        var clicks = new List<string>();
        var below = MakeButton("Below", 0, 0, 200, 200);
        // Above covers x 50 to 150 and y 50 to 100, wholly inside Below. So (60, 60) lies on both,
        // while (10, 10) and (180, 180) lie on Below only.
        var above = MakeButton("Above", 50, 50);
        below.onClick.AddListener(() => clicks.Add("below"));
        above.onClick.AddListener(() => clicks.Add("above"));

        _ui.Click(new Vector2(60, 60));
        _ui.Click(new Vector2(10, 10));
        // Pressed on one, released on the other: no click for either.
        _ui.Click(new Vector2(60, 60), releaseAt: new Vector2(10, 10));
        // Dragged out and back before release: still a click.
        _ui.Pointer(new Vector2(60, 60), true);
        // This point is outside Above but still on Below, so a click here would go to the wrong
        // button if the press were not remembered.
        _ui.Pointer(new Vector2(180, 180), true);
        _ui.Pointer(new Vector2(70, 70), false);
        Assert.Equal(new[] { "above", "below", "above" }, clicks);
    }

    [Fact]
    public void Only_active_interactable_elements_react_and_non_targets_let_hits_through()
    {
        var clicks = new List<string>();
        // Below spans 200 by 200. The other elements each cover a different part of it, so each
        // click tests one reason for blocking a hit or letting it through.
        var below = MakeButton("Below", 0, 0, 200, 200);
        below.onClick.AddListener(() => clicks.Add("below"));
        var disabled = MakeButton("Disabled", 0, 0);
        disabled.onClick.AddListener(() => clicks.Add("disabled"));
        disabled.interactable = false;
        var hidden = MakeButton("Hidden", 100, 0);
        hidden.onClick.AddListener(() => clicks.Add("hidden"));
        hidden.gameObject.SetActive(false);
        var decoration = _ui.Make<Image>("Decoration", 0, 100, 200, 100);
        decoration.raycastTarget = false;
        // The label is a child of Below and lies over its lower half, so the click at (10, 150)
        // must pass both it and the decoration.
        var label = _ui.Make<Text>("Label", 0, 100, 200, 100, below.transform);
        label.text = "labels take no hits";

        _ui.Click(new Vector2(10, 10));   // a disabled button still covers what is below
        _ui.Click(new Vector2(150, 10));  // an inactive one does not
        _ui.Click(new Vector2(10, 150));  // nor a graphic that is not a hit target
        Assert.Equal(new[] { "below", "below" }, clicks);
        // The raycast still returns the disabled button's image; being disabled stops the
        // reaction, not the hit.
        Assert.Same(disabled.GetComponent<Image>(), UiRuntime.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void Button_tints_its_graphic_by_state_and_a_failing_listener_is_logged()
    {
        var button = MakeButton("B", 0, 0);
        var image = button.GetComponent<Image>()!;
        // The tint multiplies this colour: hover at 0.96 gives 0.96 and 0.48, pressed at 0.78
        // gives 0.78 and 0.39. An uneven colour shows that channels are scaled and not replaced.
        image.color = new Color(1, 0.5f, 0);
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        _ui.Pointer(new Vector2(10, 10), false);
        _ui.Host.Step();
        var hover = _ui.DrawList.For(image).Single().Color;
        Assert.Equal(new Color(0.96f, 0.48f, 0), hover);
        _ui.Pointer(new Vector2(10, 10), true);
        Assert.Equal(new Color(0.78f, 0.39f, 0), _ui.DrawList.For(image).Single().Color);
        // The release completes the click and so runs the throwing listener; the exception must
        // end up in the log and not in this test.
        _ui.Pointer(new Vector2(10, 10), false);
        Assert.True(_ui.Log.Contains("boom", LogType.Exception));
        button.interactable = false;
        _ui.Host.Step();
        // The image colour has an alpha of 1, so 0.5 here comes from the disabled tint alone.
        Assert.Equal(0.5f, _ui.DrawList.For(image).Single().Color.a);
    }

    /// <summary>
    /// Builds three toggles in a row, each 90 wide and starting at x = 0, 100 and 200, so a click
    /// at x = 150 hits the second. The first starts switched on, and each event is recorded as
    /// index:state.
    /// </summary>
    private (ToggleGroup Group, Toggle[] Toggles, List<string> Events) MakeGroup(bool allowSwitchOff)
    {
        var group = _ui.Make<ToggleGroup>("Group", 0, 0, 400, 100);
        group.allowSwitchOff = allowSwitchOff;
        var events = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var bg = _ui.Make<Image>("Row" + i, i * 100, 0, 90, 90, group.transform);
            var check = _ui.Make<Image>("Check", 10, 10, 70, 70, bg.transform);
            var t = bg.gameObject.AddComponent<Toggle>();
            t.graphic = check;
            // A for loop has one variable for all its rounds, so a listener that captured i would
            // report 3 for each toggle.
            var index = i;
            t.onValueChanged.AddListener(on => events.Add($"{index}:{on}"));
            t.group = group;
            toggles[i] = t;
        }
        toggles[0].isOn = true;
        // Drops the event raised by switching on the first toggle, so tests see only what they
        // cause themselves.
        events.Clear();
        return (group, toggles, events);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_unless_switching_off_is_allowed()
    {
        var (group, toggles, events) = MakeGroup(allowSwitchOff: false);
        _ui.Click(new Vector2(150, 50));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        Assert.Equal(new[] { "0:False", "1:True" }, events); // the others are switched off first
        events.Clear();
        _ui.Click(new Vector2(150, 50)); // the last one on stays on
        Assert.True(toggles[1].isOn);
        Assert.Empty(events);
        Assert.Same(toggles[1], group.GetFirstActiveToggle());

        // The checkmark shows only for the toggle that is on.
        _ui.Host.Step();
        Assert.Empty(_ui.DrawList.For(toggles[0].graphic!));
        Assert.Single(_ui.DrawList.For(toggles[1].graphic!));
    }

    [Fact]
    public void Toggle_group_switching_off_and_silent_notification()
    {
        var (group, toggles, events) = MakeGroup(allowSwitchOff: true);
        // Clicks the only toggle that is on; with allowSwitchOff set, the group may end up with
        // none.
        _ui.Click(new Vector2(50, 50));
        Assert.False(toggles[0].isOn);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "0:False" }, events);

        events.Clear();
        toggles[1].SetIsOnWithoutNotify(true);
        // Toggle 1 was switched on silently, and this call must switch it off and leave 2 on,
        // again without events.
        group.NotifyToggleOn(toggles[2], sendCallback: false);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        Assert.Empty(events);
        group.NotifyToggleOn(toggles[0]);
        // Here the toggle named in the call reports first and the one it replaces second, the
        // reverse of the order after a click.
        Assert.Equal(new[] { "0:True", "2:False" }, events);
        group.SetAllTogglesOff(sendCallback: false);
        Assert.False(group.AnyTogglesOn());

        // This toggle was never given a group, so the group must refuse it, and the message has to
        // carry its name.
        var stranger = _ui.Make<Toggle>("Stranger", 0, 200, 10, 10);
        var e = Assert.Throws<ArgumentException>(() => group.NotifyToggleOn(stranger));
        Assert.Contains("Stranger", e.Message);
    }

    [Fact]
    public void Dropdown_options_value_caption_and_popup()
    {
        var bg = _ui.Make<Image>("Dropdown", 100, 100, 300, 40);
        var caption = _ui.Make<Text>("Caption", 0, 0, 300, 40, bg.transform);
        var dropdown = bg.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        var changes = new List<int>();
        dropdown.onValueChanged.AddListener(changes.Add);
        dropdown.AddOptions(new List<string> { "Fire/Hit", "Ice/Burst", "Wind/Slash" });
        Assert.Equal("Fire/Hit", caption.text);

        // Only this first assignment is a change. The second repeats the value, 7 is cut to the
        // last index, which is 2 again, and the silent setter raises nothing, so changes holds a
        // single 2.
        dropdown.value = 2;
        dropdown.value = 2;
        dropdown.value = 7; // kept within the options
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("Fire/Hit", caption.text);

        _ui.Click(new Vector2(150, 120));
        Assert.True(dropdown.IsExpanded);
        var items = dropdown.PopupItems;
        Assert.Equal(3, items.Count);
        _ui.Host.Step();
        var second = items[1].GetComponent<Image>()!.screenRect;
        // The dropdown starts at y = 100 and is 40 high, so its lower edge is at 140.
        Assert.True(second.y >= 140, "the list opens below the dropdown");
        _ui.Click(second.center);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.value);
        Assert.Equal("Ice/Burst", caption.text);
        Assert.Equal(new[] { 2, 1 }, changes);

        // A click beside the open list closes it and changes nothing.
        _ui.Click(new Vector2(150, 120));
        _ui.Click(new Vector2(1000, 600));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.value);

        dropdown.ClearOptions();
        Assert.Equal((0, ""), (dropdown.value, caption.text));
    }

    [Fact]
    public void A_dropdown_list_taller_than_the_room_stays_on_screen_scrolls_and_opens_at_the_selected_option()
    {
        var bg = _ui.Make<Image>("Dropdown", 100, 100, 300, 40);
        var dropdown = bg.gameObject.AddComponent<Dropdown>();
        // Sixty options cannot fit in the 580 units between the dropdown's lower edge at 140 and
        // the screen's at 720.
        dropdown.AddOptions(Enumerable.Range(0, 60).Select(i => "Option " + i).ToList());
        dropdown.value = 45;
        dropdown.Show();
        _ui.Host.Step();
        var items = dropdown.PopupItems;
        // Climbs three levels from an item to the list's outer frame; this depends on how the
        // popup is nested and must follow any change to it.
        var list = items[0].transform.parent!.parent!.parent!;
        var frame = RectLayout.GetScreenRect(list)!.Value;
        Assert.InRange(frame.yMax, 0, 720);
        var selected = items[45].GetComponent<Image>()!.screenRect;
        Assert.True(selected.y >= frame.y && selected.yMax <= frame.yMax, $"option 45 at {selected}, list {frame}");
        // With option 45 in view, the first option is scrolled out, and an item outside the frame
        // must not draw at all.
        Assert.Empty(_ui.DrawList.For(items[0].GetComponent<Image>()!));

        // The wheel brings the first options into view, and a click there picks one.
        Input.SetFrameState(Array.Empty<KeyCode>(), frame.center, false, new Vector2(0, 100));
        _ui.Host.Step();
        var first = items[2].GetComponent<Image>()!.screenRect;
        Assert.True(first.y >= frame.y, $"option 2 at {first}, list {frame}");
        _ui.Click(first.center);
        Assert.Equal(2, dropdown.value);
    }
}
