/*
 * Opens the real preview scene and browses its effects as a user would, by simulated clicks on its
 * bar. Click turns a UI object into pointer input and advances the host; the tests then read the
 * preview's index, label, dropdown and live instance, which have to agree. The expected names are
 * those of the shipped templates, so adding or renaming one changes the first test.
 */
using Core.Tests.Grey;
using Engine.Runtime;
using Engine.Ui;
using Preview;

namespace Core.Tests.Preview;

/// <summary>The shipped preview layout and effect templates, driven through pointer clicks.</summary>
public sealed class EffectPreviewSceneTests : IDisposable
{
    private readonly UiScope _ui = new();
    public void Dispose() => _ui.Dispose();

    private GameObject Find(EffectScenePreview p, string path) => p.transform.Find(path)!.gameObject;

    /// <summary>
    /// Steps once before reading the rectangle, then holds the pointer down at its centre for one
    /// step and releases it for another, since a click needs both states. A rectangle at x 100 with
    /// width 40 is hit at 120. The target needs a Graphic.
    /// </summary>
    private void Click(GameObject target)
    {
        _ui.Host.Step();
        var r = target.GetComponent<Graphic>()!.screenRect;
        var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        Input.SetFrameState(Array.Empty<KeyCode>(), at, true);
        _ui.Host.Step();
        Input.SetFrameState(Array.Empty<KeyCode>(), at, false);
        _ui.Host.Step();
    }

    [Fact]
    public void Scene_lists_the_shipped_effects_and_its_buttons_browse_them()
    {
        var p = EffectPreviewScene.Open();
        _ui.Host.Step();

        Assert.Equal(new[] { "Fire/Hit", "Magic/Ring", "Text/LevelUp" }, p.PrefabPaths.Select(p.ShortName));
        Assert.All(p.PrefabPaths, path => Assert.StartsWith("Assets/ArtResources/Effect/Prefabs/", path));
        Assert.Equal("Assets/ArtResources/Effect/Prefabs/Fire/Hit", p.TextCurEffect!.text);
        Assert.Equal("Fire/Hit", p.PrefabPathDropDown!.captionText!.text);
        Assert.Equal("Hit", p.CurEffectInstGo!.name);

        Click(Find(p, "Bar/Next"));
        Assert.Equal("Ring", p.CurEffectInstGo!.name);
        // From index 1, two steps back go to 0 and then wrap to 2, the last of three.
        Click(Find(p, "Bar/Prev"));
        Click(Find(p, "Bar/Prev"));
        Assert.Equal("LevelUp", p.CurEffectInstGo!.name);
        Assert.Equal("Text/LevelUp", p.PrefabPathDropDown.captionText.text);

        // The dropdown's popup lists the short names; a click on one shows it.
        Click(Find(p, "Bar/Dropdown"));
        var items = p.PrefabPathDropDown.PopupItems;
        Assert.Equal(3, items.Count);
        Click(items[1].gameObject);
        Assert.Equal(1, p.CurNumber);
        Assert.Equal("Ring", p.CurEffectInstGo!.name);
        Assert.Equal("Assets/ArtResources/Effect/Prefabs/Magic/Ring", p.TextCurEffect.text);
        Assert.Single(p.EffectStage!.Children);
        // Anything above a plain log entry fails the test, even if the screen looked right.
        Assert.DoesNotContain(_ui.Log.Entries, e => e.Type != LogType.Log);
    }

    [Fact]
    public void Every_shipped_effect_moves_and_play_starts_it_over()
    {
        var p = EffectPreviewScene.Open();
        _ui.Host.Step();
        for (var i = 0; i < p.PrefabPaths.Count; i++)
        {
            var tweens = p.CurEffectInstGo!.GetComponentsInChildren<EffectScaleTween>();
            Assert.NotEmpty(tweens);
            var before = tweens.Select(t => t.transform.localScale).ToArray();
            _ui.Host.StepSeconds(0.2);
            _ui.Host.StepSeconds(0.2);
            // One moving part is enough, as others may rest at that moment. IndexOf pairs each
            // tween with its own earlier scale.
            Assert.Contains(tweens, t => t.transform.localScale != before[Array.IndexOf(tweens, t)]);

            var shown = p.CurEffectInstGo;
            Click(Find(p, "Bar/Play"));
            // The same instance, switched off and on: every part starts again from its first scale.
            Assert.Same(shown, p.CurEffectInstGo);
            Assert.All(tweens, t => Assert.Equal(t.from, t.transform.localScale));
            Click(Find(p, "Bar/Next"));
        }
        // Next was clicked once per effect, so the index has gone full circle.
        Assert.Equal(0, p.CurNumber);
        Assert.DoesNotContain(_ui.Log.Entries, e => e.Type != LogType.Log);
    }
}
