/*
 * Checks the loading view by sending progress and version records through the global event system
 * and reading the widgets back. The constructor sets the UI root that the view is parented under,
 * and pins the culture because the percentage text depends on it. A test then opens the view,
 * sends records and asserts straight away, since handlers run inside the send. Closing is
 * different: it drops the subscriptions at once but the object goes only at the next host step, so
 * tests step the host before expecting it gone.
 */
using System.Globalization;
using Engine.Kit;
using Engine.Native;
using Engine.Runtime;
using Engine.Ui;
using Framework;
using Framework.Sdk;
using Launch;
using Launch.View;

namespace Core.Tests.Launch;

/// <summary>The loading screen over its real layout: progress records, the version record, buttons, close and reopen.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    private readonly LauncherScope _scope = new();
    /// <summary>
    /// Captured by a field initialiser, which runs before the constructor body switches the
    /// culture, so Dispose can put the real one back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public LoadingScreenTests()
    {
        // The root has to exist before a test opens the view, which is attached to this object's
        // transform.
        global::Launch.Launch.UiRoot = new GameObject("UIRoot");
        global::Launch.Launch.UiRoot.AddComponent<Canvas>();
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _scope.Dispose();
    }

    /// <summary>
    /// A caller that omits the progress sends 0, which lets the hidden-record test show that such a
    /// record does not touch the fill.
    /// </summary>
    private static void Send(bool show, string? describe, float progress = 0f) =>
        TypeEventSystem.Global.Send(new ProgressEvent { Show = show, Describe = describe, Progress = progress });

    private static string Tip(UILoad view) => LauncherScope.Text(view, LauncherScope.Tips);

    private static float Fill(UILoad view) => LauncherScope.Widget<Image>(view, LauncherScope.Fill).fillAmount;

    [Fact]
    public void Opening_twice_gives_the_one_view_under_the_ui_root_with_its_bar_hidden()
    {
        var view = UILoad.OpenUiLoading();
        // The second open must return the existing view instead of building another under the
        // root.
        Assert.Same(view, UILoad.OpenUiLoading());
        Assert.Single(LauncherScope.LoadingScreens());
        Assert.Same(global::Launch.Launch.UiRoot!.transform, view.transform.parent);
        Assert.Equal("Prefab/UILoading", UILoad.GetPrefabPath());
        Assert.False(LauncherScope.Shown(view, LauncherScope.Bar));
        Assert.False(LauncherScope.Shown(view, LauncherScope.Percent));
    }

    /// <summary>
    /// Just the exact text "0" keeps the previous tip; near misses such as "00" and " 0" are
    /// written as they stand.
    /// </summary>
    [Theory]
    [InlineData("Downloading", "Downloading")]
    [InlineData("0", "old tip")]
    [InlineData(null, "")]
    [InlineData("00", "00")]
    [InlineData(" 0", " 0")]
    [InlineData("", "")]
    public void The_tip_takes_the_description_except_the_text_zero_which_keeps_it(string? describe, string expected)
    {
        var view = UILoad.OpenUiLoading();
        // A hidden record still writes its description, so this plants the tip that the "0" case
        // must leave in place.
        Send(false, "old tip");
        Send(true, describe, 0.5f);
        Assert.Equal(expected, Tip(view));
    }

    [Fact]
    public void A_shown_record_fills_the_bar_and_writes_the_percentage_and_a_hidden_one_keeps_both_for_later()
    {
        var view = UILoad.OpenUiLoading();

        Send(true, "0", 0.5f);
        Assert.True(LauncherScope.Shown(view, LauncherScope.Bar));
        Assert.True(LauncherScope.Shown(view, LauncherScope.Percent));
        Assert.Equal(0.5f, Fill(view));
        Assert.Equal("50.0%", LauncherScope.Text(view, LauncherScope.Percent));

        // This record carries progress 0, yet the fill stays 0.5 and the text 50.0%: hiding
        // switches the widgets off without rewriting them.
        Send(false, "Checking");
        Assert.False(LauncherScope.Shown(view, LauncherScope.Bar));
        Assert.False(LauncherScope.Shown(view, LauncherScope.Percent));
        Assert.Equal(0.5f, Fill(view));
        Assert.Equal("50.0%", LauncherScope.Text(view, LauncherScope.Percent));
        Assert.Equal("Checking", Tip(view));

        // The percentage follows the current culture; the fill is not clamped.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // 1.2345 is 123.45 percent, rounded to one decimal as 123,5. The pattern uses \s because
        // the culture may put a no-break space before the sign.
        Send(true, "0", 1.2345f);
        Assert.Matches(@"^123,5\s%$", LauncherScope.Text(view, LauncherScope.Percent));
        Assert.Equal(1.2345f, Fill(view));
        Assert.Equal("Checking", Tip(view));
    }

    [Fact]
    public void The_version_record_sets_the_version_label()
    {
        var view = UILoad.OpenUiLoading();
        TypeEventSystem.Global.Send(new RefreshResVersion { PackageVersion = "2024-05-01-1" });
        Assert.Equal("2024-05-01-1", LauncherScope.Text(view, LauncherScope.ResVersion));
    }

    [Fact]
    public void Close_forgets_the_view_records_in_between_change_nothing_and_a_new_view_listens_again()
    {
        // Closing with no view open must be harmless, as must the second of the two closes below.
        UILoad.Close();
        var old = UILoad.OpenUiLoading();
        Send(false, "before close");

        UILoad.Close();
        UILoad.Close();
        // The closed view still exists until the host steps, so its tip can be read here to prove
        // that Close itself ended the listening, not the later destruction.
        Send(true, "after close", 0.7f);
        TypeEventSystem.Global.Send(new RefreshResVersion { PackageVersion = "9" });
        Assert.Equal("before close", Tip(old));
        _scope.Host.Step();
        // The engine's == reports a destroyed object as null although the C# reference is still
        // set, so Assert.Null would not do here.
        Assert.True(old == null);
        Assert.Empty(LauncherScope.LoadingScreens());
        Send(true, "nobody listens", 0.1f);

        var fresh = UILoad.OpenUiLoading();
        Assert.NotSame(old, fresh);
        Send(true, "fresh", 0.25f);
        Assert.Equal(("fresh", 0.25f), (Tip(fresh), Fill(fresh)));
    }

    [Fact]
    public void A_view_destroyed_by_the_scene_counts_as_closed()
    {
        var old = UILoad.OpenUiLoading();
        // Destroying the object directly bypasses UILoad.Close, so the next open has to notice
        // that the remembered view is dead and build a new one.
        EngineObject.DestroyImmediate(old.gameObject);
        var fresh = UILoad.OpenUiLoading();
        Assert.True(fresh != null);
        Assert.NotSame(old, fresh);
    }

    [Fact]
    public void The_age_limit_button_only_logs_and_the_support_button_opens_the_help_pages()
    {
        // The property is read for the effect of its getter; the value itself is dropped.
        _ = LaunchArch.Interface;
        var view = UILoad.OpenUiLoading();

        LauncherScope.Click(view, "AgeLimit");
        // The two spaces after "method" belong to the expected text.
        Assert.True(_scope.Log.Contains("This method  is not implemented yet.", LogType.Log));
        // This has to be checked before the support click, which adds the very call that is ruled
        // out here.
        Assert.DoesNotContain(SupportService.Calls, c => c.Operation == "ShowEntrance");

        LauncherScope.Click(view, "Support");
        Assert.Contains(SupportService.Calls, c => c.Operation == "ShowEntrance");
    }

    [Fact]
    public void A_layout_missing_a_widget_fails_naming_the_layout_and_the_widget_and_leaves_nothing_behind()
    {
        LauncherScope.RegisterLayoutWithout("Prefab/UILoading", "Launch.View.UILoad", "m_imgProgress");

        var e = Assert.Throws<FrameworkException>(() => UILoad.OpenUiLoading());

        Assert.Equal("Layout \"Prefab/UILoading\" has no widget \"m_imgProgress\".", e.Message);
        // No host step comes before this check, so the failed open must remove its partly built
        // object at once.
        Assert.Empty(global::Launch.Launch.UiRoot!.transform.Children);
        // Nothing half-made answers the records, and a good layout opens afterwards.
        Send(true, "tip", 0.5f);
        LauncherScope.RestoreLayout("Prefab/UILoading");
        // The new view must not show "tip", which was sent while no view was open: records are not
        // kept for later listeners.
        Assert.Equal("", Tip(UILoad.OpenUiLoading()));
    }

    [Theory]
    [InlineData("""{ "name": "Empty" }""", "has no UILoad component")]
    [InlineData(null, "is not among the built-in resources")]
    public void A_layout_without_the_view_or_no_layout_at_all_fails_naming_the_layout(string? json, string fault)
    {
        // A given JSON replaces the prefab with one lacking the view component; null instead
        // points the resource root at another folder, so the lookup itself fails.
        if (json is not null) Resources.RegisterPrefab("Prefab/UILoading", json);
        else Resources.RootPath = Path.Combine(_scope.Root, "no-resources");

        var e = Assert.Throws<FrameworkException>(() => UILoad.OpenUiLoading());

        Assert.Contains("\"Prefab/UILoading\"", e.Message);
        Assert.Contains(fault, e.Message);
        Assert.Empty(global::Launch.Launch.UiRoot!.transform.Children);
    }
}
