/*
 * Opens launcher views in a 1280-pixel-wide window and checks both the draw list and the pixels of
 * the frame that results. The constructor sets up the root canvas; a test then selects a language,
 * opens its views and runs frames through Capture, which hands back the shot to measure. Drawn
 * supplies the boxes and text recorded for a graphic, Pixels the colours that came out, and both
 * are held against fixed screen coordinates. The language has to be selected before a view is
 * opened, and the tests that loop over languages close their views before the next pass.
 */
using Engine.Desktop;
using Engine.Kit;
using Engine.Runtime;
using Engine.Ui;
using Framework.Localization;
using GameLogic;
using Launch;
using Launch.View;

namespace Desktop.Tests;

/// <summary>The loading screen and the confirm dialog as the player shows them, in English and in Chinese.</summary>
public sealed class LauncherViewWindowTests : IDisposable
{
    private readonly WindowScope _w = new("launcher-window-test", new Microsoft.Xna.Framework.Color(0, 0, 0));

    /// <summary>
    /// xUnit constructs the class anew for each test case, and field initialisers run before this
    /// body, so the window exists before the canvas is made and UiRoot points at the current case's
    /// canvas.
    /// </summary>
    public LauncherViewWindowTests()
    {
        var canvas = new GameObject("UIRoot");
        canvas.AddComponent<Canvas>();
        global::Launch.Launch.UiRoot = canvas;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>The player's language table in the given language, and the launcher texts taken from it.</summary>
    private static void UseLanguage(Language language)
    {
        // The order matters: the table is loaded, then the language chosen from it, and only then
        // are the launcher texts filled, so that STRID strings formatted later are in that
        // language.
        LangManager.Instance.Init(File.ReadAllText(Path.Combine(Application.streamingAssetsPath, "Localization", "language_tblanguage.json")));
        LangManager.Instance.SetLangType(language);
        Assert.Equal(language, LangManager.Instance.CurLangType);
        LoadText.Instance.InitConfigData();
    }

    /// <summary>
    /// Views settle only as frames run, so the caller picks the count: 3 for the loading screen, 40
    /// for dialogs with an opening animation.
    /// </summary>
    private Pixels Capture(int frames, string name)
    {
        _w.Frames(frames);
        return _w.Shot(name);
    }

    /// <summary>
    /// The tag goes into shot names and failure messages; the culture is used by the loading screen
    /// test alone.
    /// </summary>
    public static readonly (Language Language, string Tag, string Culture)[] Languages =
    {
        (Language.English, "en", "en-US"),
        (Language.Chinese, "zh", "zh-CN"),
    };

    /// <summary>
    /// Bright text: the channels must average above 150. The dialog's body colour (27, 34, 52) sums
    /// to 113 and stays well below.
    /// </summary>
    private static bool Lit((int R, int G, int B) p) => p.R + p.G + p.B > 450;

    /// <summary>
    /// Extents include both end pixels, so a centred span on 1280 columns has ends adding up to
    /// 1279, as 190..1089 does. Moving a span by one pixel changes that sum by two, hence the
    /// doubled tolerance: with 3, a shift of 3 gives 6 and passes, a shift of 4 gives 8 and fails.
    /// A negative left end means no pixel matched.
    /// </summary>
    private static void AssertCentred(string what, (int Left, int Right) extent, int tolerance)
    {
        Assert.True(extent.Left >= 0, $"{what}: nothing drawn");
        Assert.True(Math.Abs(extent.Left + extent.Right - 1279) <= 2 * tolerance, $"{what}: spans {extent.Left}..{extent.Right}, not centred");
    }

    /// <summary>The loading screen as the download shows it: tip, bar at 42 %, percentage, version, buttons.</summary>
    private void OpenDownloadingScreen()
    {
        // The screen is opened first so that it is there to receive the two events.
        UILoad.OpenUiLoading();
        TypeEventSystem.Global.Send(new RefreshResVersion { PackageVersion = "Resources 2024.06.1" });
        // 5.3 of 12.6 is about 0.42, so the text agrees with the bar. The bar's expected pixels
        // are worked out from this fraction, so change them together.
        TypeEventSystem.Global.Send(new ProgressEvent
        {
            Show = true,
            Describe = string.Format(LoadText.Instance.STRID_Download_Resource, "5.3", "12.6", "1.2 MB", "00:06"),
            Progress = 0.42f,
        });
    }

    [WindowFact]
    public void The_loading_screen_shows_a_centred_tip_the_bar_with_its_percentage_the_version_and_the_support_button()
    {
        // Number formatting follows the thread's culture, so each language runs under its own. The
        // finally block puts the old one back even when an assertion throws, or later tests on
        // this thread would inherit it.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            foreach (var (language, tag, cultureName) in Languages)
            {
                System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(cultureName);
                UseLanguage(language);
                OpenDownloadingScreen();
                var px = Capture(3, "loading-" + tag);
                var screen = Live.All<UILoad>().Single().transform;

                // The tip line, centred above the bar.
                var tips = Live.At<Text>(screen, "Bottom/Tips");
                Drawn.AssertShows(tips, tips.text);
                Drawn.AssertLitInside(px, Drawn.Within(tips, 100, 545, 1180, 578), Lit, $"{tag}: the tip");
                // Scans the full width of the tip's rows rather than its box, so stray bright
                // pixels to either side would upset the centring too.
                AssertCentred($"{tag}: tip", px.Extent(0, 545, 1280, 578, Lit), 12);
                // The bar: 900 pixels wide, centred, filled for 42 % of its width.
                static bool Fill((int R, int G, int B) p) => Pixels.Near(p, 0x43, 0xB8, 0xF0, 12);
                var fill = px.Extent(0, 598, 1280, 612, Fill);
                Assert.InRange(fill.Left, 186, 196);
                // 42 % of 900 is 378 pixels, give or take 8. Starting near 190, the fill ends near
                // 568, so the sample at x = 1000 falls in the empty part.
                Assert.InRange(fill.Right - fill.Left + 1, 378 - 8, 378 + 8);
                Assert.True(Pixels.Near(px.At(1000, 605), 0x0D, 0x12, 0x20, 6), $"{tag}: empty part of the bar is {px.At(1000, 605)}");
                // The percentage right of the bar, the version bottom right, the support button top right.
                Assert.True(px.Count(1096, 590, 1230, 622, p => p.B > 150 && p.R > 100) > 150, $"{tag}: percentage");
                Assert.True(px.Count(1000, 680, 1262, 706, p => p.B > 150 && p.R > 100) > 200, $"{tag}: version label");
                var support = Drawn.Within(Live.At<Image>(screen, "Support"), 1082, 28, 1252, 84);
                Drawn.AssertFill(px, support, p => p.R is > 40 and < 66 && p.B is > 85 and < 125, $"{tag}: support button");
                Assert.True(px.Count(1090, 36, 1244, 76, Lit) > 300, $"{tag}: support caption");
                // The product title is centred too.
                AssertCentred($"{tag}: title", px.Extent(0, 240, 1280, 310, p => p.R > 200 && p.G > 160 && p.B < 160), 6);

                UILoad.Close();
                // A screen still live in the next pass would make Single() throw there.
                _w.Frames(1);
            }
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [WindowFact]
    public void The_confirm_dialog_is_a_centred_panel_over_the_dimmed_screen_with_its_text_and_labelled_buttons()
    {
        foreach (var (language, tag, _) in Languages)
        {
            UseLanguage(language);
            OpenDownloadingScreen();
            var text = string.Format(LoadText.Instance.STRID_Update_Resource_Force_WIFI, "12.6 MB");
            var dialog = UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData("", text, () => { }, () => { }));
            // Long enough for the opening animation to settle.
            var px = Capture(40, "confirm-" + tag);

            // The rows 420 to 460 cross the panel's body above the buttons, which start at 476 or
            // lower, so the extent of this colour is the panel's width: 760 pixels, give or take
            // 8.
            static bool Body((int R, int G, int B) p) => Pixels.Near(p, 0x1B, 0x22, 0x34, 3);
            var across = px.Extent(0, 420, 1280, 460, Body);
            AssertCentred($"{tag}: panel", across, 3);
            Assert.InRange(across.Right - across.Left + 1, 752, 768);
            // The text sits inside the panel's body, clear of its edges.
            var content = Live.At<Text>(dialog.transform, "RectView/Content");
            // The formatted size reads the same in both languages, so finding it shows that the
            // argument reached the drawn text without relying on a translation.
            Drawn.AssertShows(content, "12.6 MB");
            Drawn.AssertLitInside(px, Drawn.Within(content, 300, 240, 980, 460), Lit, $"{tag}: the dialog's text");
            // These two strips are the side margins between the panel's edge and the text; one
            // bright pixel in either means the text runs too wide.
            Assert.Equal(0, px.Count(262, 240, 296, 460, Lit) + px.Count(984, 240, 1018, 460, Lit));
            AssertCentred($"{tag}: text", px.Extent(262, 240, 1018, 460, Lit), 24);
            // Both buttons with their labels; the close button in the header.
            var confirm = Drawn.Within(Live.At<Image>(dialog.transform, "RectView/Confirm"), 670, 476, 910, 540);
            Drawn.AssertFill(px, confirm, p => p.R > 180 && p.G is > 120 and < 200 && p.B < 100, $"{tag}: confirm button");
            static bool White((int R, int G, int B) p) => p.R > 204 && p.G > 204 && p.B > 204;
            Assert.True(px.Count(700, 490, 880, 528, White) > 120, $"{tag}: confirm label");
            // The cancel label's area mirrors the confirm label's: 1280 - 880 = 400 and 1280 - 700
            // = 580.
            Assert.True(px.Count(400, 490, 580, 528, White) > 120, $"{tag}: cancel label");
            Assert.True(px.Count(966, 170, 998, 202, p => p.R > 240 && p.G > 240 && p.B > 240) > 30, $"{tag}: close mark");
            // Around the panel the loading screen is dimmed, not hidden.
            var corner = px.At(640, 40);
            // The lower bound rules out a plain black backdrop, the upper one a loading screen
            // left at full brightness.
            Assert.True(corner.B is > 5 and < 60, $"{tag}: dimmed backdrop {corner}");

            EngineObject.DestroyImmediate(dialog.gameObject);
            UILoad.Close();
            _w.Frames(1);
        }
    }

    [WindowTheory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("Resource update", true)]
    public void The_title_bar_shows_only_with_a_title_and_the_text_stays_inside_the_body(string? title, bool bar)
    {
        UseLanguage(Language.English);
        var dialog = UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData(title!, "Download resource failed, retry?", () => { }, () => { }));
        var px = Capture(40, "confirm-title-" + (bar ? "shown" : "collapsed"));
        var header = Live.At<Image>(dialog.transform, "RectView/Header");
        var body = Drawn.Box(Live.At<Image>(dialog.transform, "RectView/Body"));
        // Left of the close button, inside the header's height.
        var strip = px.At((int)body.x + 60, (int)body.y + 10);
        // The same pixel is judged both ways. Title strip and body colours differ by 13, 16 and 28
        // levels, well beyond the tolerance of 4, so neither passes for the other.
        if (bar)
        {
            Assert.True(Pixels.Near(strip, 0x28, 0x32, 0x50, 4), $"the title strip is {strip}");
            Drawn.AssertShows(Live.At<Text>(dialog.transform, "RectView/Header/Title"), "Resource update");
        }
        else
        {
            // The header object is still found when collapsed, so its absence is read from the
            // draw list; Drawn.Box would fail on a graphic with nothing drawn.
            Assert.Empty(UiRuntime.DrawList.For(header));
            Assert.True(Pixels.Near(strip, 0x1B, 0x22, 0x34, 4), $"where the strip was: {strip}");
        }
        var content = Drawn.Box(Live.At<Text>(dialog.transform, "RectView/Content"));
        Assert.True(content.y > body.y + 24 && content.yMax < Drawn.Box(Live.At<Image>(dialog.transform, "RectView/Confirm")).y, $"the text at {content} in the body {body}");
        Assert.True(px.Count(966, 170, 998, 202, p => p.R > 240 && p.G > 240 && p.B > 240) > 30, "close mark");
    }

    /// <summary>A white screen behind: the brightest thing that can lie behind a dialog's edge.</summary>
    private static void WhiteBehind()
    {
        var behind = new GameObject("Behind");
        // The low order puts this canvas beneath the dialog's.
        behind.AddComponent<Canvas>().sortingOrder = -100;
        var white = new GameObject("White");
        white.transform.SetParent(behind.transform, false);
        white.transform.IsRect = true;
        RectLayout.Stretch(white.transform);
        white.AddComponent<Image>().color = Color.white;
    }

    [WindowTheory]
    [InlineData("confirm dialog")]
    [InlineData("support panel")]
    public void Nothing_behind_a_dialog_shows_along_its_edges(string which)
    {
        UseLanguage(Language.English);
        WhiteBehind();
        Image bodyImage;
        if (which == "confirm dialog")
            bodyImage = Live.At<Image>(UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData("", "Launch game failed, retry?", () => { }, () => { })).transform, "RectView/Body");
        else
            bodyImage = Live.At<Image>(Engine.Native.SupportPanel.Show(new Engine.Native.SupportEntranceView("E001", "FAQ", null, null, null, 0, "en")).transform, "Body");
        var px = Capture(40, "edges-" + which.Replace(' ', '-'));
        var body = Drawn.Box(bodyImage);
        var (x0, y0, x1, y1) = ((int)body.x, (int)body.y, (int)body.xMax, (int)body.yMax);
        // Dimmed white must sum above 45, which the final check at (20, 20) confirms; without it,
        // an all-black frame would satisfy the band checks.
        static bool Shows((int R, int G, int B) p) => p.R + p.G + p.B > 45;
        // Bands of 6 pixels just outside each edge, the rounded corners left out.
        var bands = new (string Edge, int X0, int Y0, int X1, int Y1)[]
        {
            ("lower", x0 + 24, y1, x1 - 24, y1 + 6), ("upper", x0 + 24, y0 - 6, x1 - 24, y0),
            ("left", x0 - 6, y0 + 24, x0, y1 - 24), ("right", x1, y0 + 24, x1 + 6, y1 - 24),
        };
        // No pixel in a band may reach that brightness, so whatever borders the body has to be
        // darker than the dimmed white. A body spanning x 260 to 1020 would have its left band at
        // 254..260 and its right one at 1020..1026.
        foreach (var (edge, bx0, by0, bx1, by1) in bands)
            Assert.True(px.Count(bx0, by0, bx1, by1, Shows) == 0, $"{which}: along the {edge} edge of {body} the white behind shows, e.g. {px.At((bx0 + bx1) / 2, (by0 + by1) / 2)}");
        // Farther out, the screen behind is dimmed, not hidden.
        Assert.True(Shows(px.At(20, 20)), $"{which}: the dimmed screen {px.At(20, 20)}");
    }
}
