using System.Diagnostics;
using Engine.Desktop;
using Engine.Runtime;
using Engine.Ui;
using Framework;
using Launch.View;
using Preview;

namespace Desktop.Tests;

/// <summary>The grey-out component and the effect preview scene as the window host draws them.</summary>
public sealed class GreyAndPreviewWindowTests : IDisposable
{
    private readonly WindowScope _w = new("grey-preview-test", new Microsoft.Xna.Framework.Color(0, 0, 0));

    public void Dispose() => _w.Dispose();

    private static bool Coloured((int R, int G, int B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 24;

    [WindowFact]
    public void The_launcher_confirm_dialog_greyed_draws_in_equal_red_green_and_blue_and_is_restored_exactly()
    {
        global::Launch.Launch.UiRoot = Canvas();
        var dialog = UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData
        {
            Content = "There are new game contents to update. Start the update?",
            Confirm = () => { },
            Cancel = () => { },
        });
        GreyAndRestore(dialog.gameObject, "confirm");
    }

    [WindowFact]
    public void A_layout_with_text_mesh_labels_greyed_draws_in_equal_red_green_and_blue_and_is_restored_exactly()
    {
        var view = Resources.Load<Prefab>("Prefab/UISample")!.Instantiate(Canvas().transform);
        Assert.NotNull(view.GetComponentInChildren<TextMeshLabel>());
        GreyAndRestore(view, "sample");
    }

    private static GameObject Canvas()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    private void GreyAndRestore(GameObject view, string name)
    {
        // Long enough for an opening animation to settle, so the frames compare.
        var before = _w.Capture(40);
        Assert.True(before.Count(0, 0, before.Width, before.Height, Coloured) > 0, "the view has colour to grey");

        var gray = view.AddComponent<GrayGraphics>();
        gray.mIsChild = true;
        gray.DysFreshGray();
        var greyed = _w.Capture(2);
        _w.Shot(name + "-greyed");
        // Every pixel is grey, and whatever was drawn is still drawn (greying keeps a colour's brightness).
        for (var y = 0; y < greyed.Height; y++)
            for (var x = 0; x < greyed.Width; x++)
            {
                var p = greyed.At(x, y);
                Assert.True(Math.Abs(p.R - p.G) <= 1 && Math.Abs(p.G - p.B) <= 1, $"{name}: pixel ({x}, {y}) is {p}");
                var was = before.At(x, y);
                if (was.R + was.G + was.B > 24) Assert.True(p.R + p.G + p.B > 0, $"{name}: pixel ({x}, {y}) was {was}, greyed it is black");
            }

        EngineObject.DestroyImmediate(gray);
        var restored = _w.Capture(2);
        _w.Shot(name + "-restored");
        Assert.Equal(before.Rgba, restored.Rgba);
    }

    /// <summary>Where each template's own colours show in the stage, and what the label names.</summary>
    public static TheoryData<int, string, int, int, int, string> Templates => new()
    {
        // index, short name, a colour only that template draws, and its part drawn in it (core, orb, banner)
        { 0, "Fire/Hit", 0xFF, 0xD2, 0x3F, "Core" },
        { 1, "Magic/Ring", 0x5C, 0xC8, 0xFF, "Orb" },
        { 2, "Text/LevelUp", 0x2E, 0x7D, 0x32, "Banner" },
    };

    /// <summary>The live image of a part of the template on the stage.</summary>
    private static Image Part(string name) =>
        Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Image>()).Single(i => i.name == name && i.isActiveAndEnabled && !i.gameObject.DestroyPending);

    [WindowFact]
    public void Preview_scene_shows_each_template_in_its_stage()
    {
        var preview = EffectPreviewScene.Open();
        _w.Frames(2);
        foreach (var row in Templates)
        {
            var (index, name) = ((int)row[0], (string)row[1]);
            while (preview.CurNumber != index) preview.NextEffect();
            // A second of frames: every part has opened, whatever phase its loop is in.
            var px = _w.Capture(60);
            _w.Shot("preview-" + name.Replace('/', '-'));

            Assert.Equal(name, preview.PrefabPathDropDown!.captionText!.text);
            // Its own part inside the stage, in its colour; the others' colours nowhere in the stage.
            var (red, green, blue) = ((int)row[2], (int)row[3], (int)row[4]);
            var part = Drawn.Within(Part((string)row[5]), 340, 112, 940, 640);
            var (x, y) = ((int)part.center.x, (int)(part.y + part.height / 4));
            Assert.True(Pixels.Near(px.At(x, y), red, green, blue, 6), $"{name}: {row[5]} at ({x}, {y}) is {px.At(x, y)}, drawn at {part}");
            foreach (var other in Templates)
            {
                if ((int)other[0] == index) continue;
                var (r, g, b) = ((int)other[2], (int)other[3], (int)other[4]);
                var n = px.Count(340, 112, 940, 640, p => Pixels.Near(p, r, g, b, 6));
                Assert.True(n < 200, $"{name}: {n} pixels of {other[1]}'s colour");
            }
            // The bar, the caption and the path label are drawn too.
            Assert.True(px.Count(0, 0, 1280, 96, p => p.R > 200 && p.G > 200 && p.B > 200) > 500, $"{name}: bar labels");
            Assert.True(px.Count(200, 650, 1080, 710, p => p.R > 120 && p.B > 150) > 300, $"{name}: path label");
        }
    }

    [WindowFact]
    public void Player_opens_the_preview_scene_from_its_option()
    {
        var shot = Path.Combine(_w.Dir, "preview.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Player.dll"), "--scene", "preview", "--screenshot", shot, "--frames", "40" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the player did not exit");
        Assert.True(p.ExitCode == 0, err.Result);
        // The first effect's core, centred on the stage at (640, 376), shows just above its middle.
        var core = Pixels.FromPng(shot).At(640, 350);
        Assert.True(Pixels.Near(core, 0xFF, 0xD2, 0x3F, 6), $"the first effect's core is {core}");
    }
}
