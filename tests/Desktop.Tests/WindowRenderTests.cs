/*
 * Builds small UI scenes in a real window on a black background and judges them by the pixels read
 * back. xUnit makes a new instance of the class for each test, so each has its own window and
 * canvas, closed again by Dispose. A test adds components with Make, sets their properties, and
 * calls Draw, which runs the frames and returns the picture; changes made after that are not in
 * it. Rects given to Make and pixel positions share the same coordinates, with y growing
 * downwards.
 */
using Engine.Desktop;
using Engine.Runtime;
using Engine.Ui;

namespace Desktop.Tests;

/// <summary>Scenes drawn by the window host in this process, checked pixel by pixel.</summary>
public sealed class WindowRenderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is already started when
    /// the canvas is created there.
    /// </summary>
    private readonly WindowScope _w = new("window-test", new Microsoft.Xna.Framework.Color(0, 0, 0));
    private readonly GameObject _canvas;

    public WindowRenderTests()
    {
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _w.Dispose();

    private T Make<T>(string name, float x, float y, float w, float h) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(_canvas.transform, false);
        RectLayout.Place(go.transform, x, y, w, h);
        return go.AddComponent<T>();
    }

    private Pixels Draw(int frames = 3) => _w.Capture(frames);

    /// <summary>
    /// The sum of the channels must pass 180 of 765, low enough to count the dimmer edge pixels of
    /// a glyph as well as its core.
    /// </summary>
    private static bool Lit((int R, int G, int B) p) => p.R + p.G + p.B > 180;

    [WindowFact]
    public void English_and_Chinese_labels_render_inside_their_rects_as_wide_as_laid_out()
    {
        var english = Make<Text>("English", 100, 100, 700, 60);
        english.text = "Checking resource version";
        english.fontSize = 40;
        var chinese = Make<Text>("Chinese", 100, 250, 700, 60);
        chinese.text = "正在检查资源版本";
        chinese.fontSize = 40;
        var px = Draw();

        foreach (var (label, y) in new[] { (english, 100), (chinese, 250) })
        {
            Drawn.AssertShows(label, label.text);
            Drawn.AssertLitInside(px, Drawn.Within(label, 100, y, 800, y + 60), Lit, label.name);
            // Looks for spill in bands above and below the label, leaving two rows free at each
            // edge: for the English one, rows 70 to 97 and 162 to 189.
            Assert.Equal(0, px.Count(100, y - 30, 800, y - 2, Lit) + px.Count(100, y + 62, 800, y + 90, Lit));
            // The drawn glyphs span what the layout measured (the side bearings differ by a few pixels).
            var (left, right) = px.Extent(90, y, 900, y + 60, Lit);
            // Adds up the widths of the label's draw commands, since its text may be drawn in
            // several pieces.
            var width = UiRuntime.DrawList.For(label).Sum(c => c.Rect.width);
            // Both ends of the extent are lit pixels, hence the + 1: from 100 to 399 is 300 wide.
            // The search starts at 90 and ends at 900, beyond the rect, so glyphs that stick out
            // sideways are measured too.
            Assert.InRange(right - left + 1, width - 8, width + 2);
            Assert.InRange(left, 100, 106);
        }
    }

    [WindowFact]
    public void Image_at_fill_half_covers_half_its_rect()
    {
        var bar = Make<Image>("Bar", 200, 300, 400, 80);
        bar.color = new Color(1, 0, 0);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.5f;
        var px = Draw();
        static bool Red((int R, int G, int B) p) => p.R > 240 && p.G < 10 && p.B < 10;
        // Half of 400 is 200 columns by 80 rows, 16000 pixels. The searched area reaches 50 pixels
        // past the full rect on each side, so red outside the bar would spoil the count.
        Assert.Equal(200 * 80, px.Count(150, 250, 650, 430, Red));
        // The count alone would also fit the right half; these points near two opposite corners,
        // and the one past x 400, pin the fill to the left.
        Assert.True(Red(px.At(201, 301)) && Red(px.At(399, 379)));
        Assert.False(Red(px.At(401, 340)));
    }

    [WindowFact]
    public void Greyed_image_and_text_draw_with_equal_red_green_and_blue()
    {
        var grey = new Material(Shader.Find("UI/Default_Gray")!);
        grey.EnableKeyword("UI_GRAY");
        var button = Make<Image>("Button", 100, 100, 300, 90);
        button.sprite = Sprite.Find("UI/Button");
        button.type = ImageType.Sliced;
        button.color = new Color(0.94f, 0.66f, 0.19f);
        button.material = grey;
        var label = Make<TextMeshLabel>("Label", 500, 100, 500, 90);
        label.text = "确认 Confirm";
        label.fontSize = 44;
        label.color = new Color(0.2f, 0.9f, 0.3f);
        // The label draws with its own font material, so the keyword set on the button's material
        // does not reach it and is enabled here again.
        label.fontMaterial!.EnableKeyword("UI_GRAY");
        // The control: the button's colour without the grey material, expected as 240, 168, 48,
        // which is 0.94, 0.66 and 0.19 of 255.
        var colour = Make<Image>("Colour", 100, 300, 300, 90);
        colour.color = new Color(0.94f, 0.66f, 0.19f);
        var px = Draw();

        for (var y = 100; y < 190; y++)
            for (var x = 100; x < 1000; x++)
            {
                // One step of difference allows for rounding. Black background passes this test
                // too, so the checks after the loop must show that something was drawn.
                var p = px.At(x, y);
                Assert.True(Math.Abs(p.R - p.G) <= 1 && Math.Abs(p.G - p.B) <= 1, $"pixel ({x}, {y}) is {p}");
            }
        // Both are drawn where they were placed, the label's glyphs in grey.
        Drawn.Within(button, 100, 100, 400, 190);
        // The label draws its Latin run itself; the Chinese one comes from its sub-mesh for the fallback font.
        Drawn.AssertShows(label, "Confirm");
        // One channel is enough here, because the loop has shown the three to be equal.
        Drawn.AssertLitInside(px, Drawn.Within(label, 500, 100, 1000, 190), p => p.R > 60, "the greyed label");
        // Luminance of the orange, within the button's shading.
        var centre = px.At(250, 145);
        // With the common weights 0.299, 0.587 and 0.114 the orange comes to about 0.69, or 176 of
        // 255; the range leaves more room below for the sprite's darker shades.
        Assert.InRange(centre.R, 120, 185);
        // The same colour without the grey material stays orange.
        Assert.True(Pixels.Near(px.At(250, 345), 240, 168, 48, 3), $"{px.At(250, 345)}");
    }
}
