/*
 * Checks a headless host's lifetime: what a reset or a dispose tears down and in which order, that
 * a second host is refused while one runs, and how run options are applied, kept and rolled back.
 * A witness component writes what it still sees of the engine into a static list when it is
 * destroyed, and the probe layer built by the host helper appends to the same list when layers
 * reset, so the order of the list is the order of teardown. Engine state is reached through
 * process-wide statics, so a test must dispose its host before another can start.
 */
using Engine.Assets;
using Engine.Kit;
using Engine.Runtime;
using Engine.Ui;
using Engine.Web;

namespace Engine.Tests.Runtime;

/// <summary>What a scene object sees of the engine while it is destroyed by a reset.</summary>
public sealed class ResetWitness : Behaviour
{
    /// <summary>
    /// Static because the engine creates and destroys the component itself, and because the probe
    /// layer's callback writes into the same list. It outlives a test, so it has to be cleared
    /// between them.
    /// </summary>
    public static readonly List<string> Seen = new();

    /// <summary>
    /// Reads the engine at the very moment of destruction. Had a layer been reset first, its part
    /// of the line would show the fresh value instead: "-" for the preference, "persistent" for the
    /// folder, 0 for the frame.
    /// </summary>
    protected override void OnDestroy()
    {
        // Registers and sends within one call, so the flag turns true only if the bus still
        // delivers, and does so before Send returns.
        var heard = false;
        TypeEventSystem.Global.Register<ResetPing>(_ => heard = true);
        TypeEventSystem.Global.Send(new ResetPing());
        Seen.Add($"destroy: prefs {PlayerPrefs.GetString("who", "-")}, folder {Path.GetFileName(Application.persistentDataPath)}, " +
                 $"frame {Time.frameCount}, canvases {UiRuntime.RootCanvases.Count}, bus {heard}, playing {Application.isPlaying}");
    }
}

/// <summary>
/// Carries no data: the bus routes by type, and a type of its own keeps the witness's probe apart
/// from other messages.
/// </summary>
public sealed class ResetPing
{
}

public sealed class EngineHostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder of its own and no
    /// saved file reaches the next one.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("engine-host-").FullName;

    public EngineHostTests()
    {
        // Both lines touch static state that a new test instance does not renew by itself.
        EngineLog.ConsoleEnabled = false;
        ResetWitness.Seen.Clear();
    }

    /// <summary>
    /// Runs after the test body, when the host declared there has already been disposed.
    /// </summary>
    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException does not fail the test; other
        // exceptions still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Adds one system layer whose reset callback leaves a line in the witness's list. The caller
    /// owns the host and must dispose it.
    /// </summary>
    private HeadlessHost Host() =>
        new(_root, systemLayers: new[] { new EngineLayer("probe", () => ResetWitness.Seen.Add("first layer reset")) });

    [Fact]
    public void A_reset_destroys_the_scene_objects_while_every_layer_still_holds_its_state_then_resets_the_layers()
    {
        using var host = Host();
        // This folder and the preference below differ from what a fresh engine answers, which is
        // what lets the witness's line tell kept state from reset state.
        Application.persistentDataPath = Path.Combine(_root, "game-data");
        PlayerPrefs.SetString("who", "the last run");
        // Roots are destroyed in the order they were made: the canvas is still there for the witness.
        new GameObject("Witness").AddComponent<ResetWitness>();
        // This is the one canvas the witness is expected to count; destroyed before the witness,
        // it would make the count 0.
        new GameObject("Canvas").AddComponent<Canvas>();
        host.Step(3);
        // From here on the list holds nothing but what the reset itself writes.
        ResetWitness.Seen.Clear();

        host.Reset();

        Assert.Equal(new[]
        {
            "destroy: prefs the last run, folder game-data, frame 3, canvases 1, bus True, playing True",
            "first layer reset",
        }, ResetWitness.Seen);
        // And after it every layer starts fresh.
        Assert.Empty(Scene.RootObjects);
        // The same values the witness saw, now back at their start: frame 3 became 0, "game-data"
        // became "persistent", and the preference falls to the default passed in.
        Assert.Equal((0, "persistent", "-"), (Time.frameCount, Path.GetFileName(Application.persistentDataPath), PlayerPrefs.GetString("who", "-")));
    }

    [Fact]
    public void Disposing_the_host_tears_down_in_the_same_order()
    {
        // Held without a using declaration, because the checks have to come after the explicit
        // Dispose.
        var host = Host();
        new GameObject("Witness").AddComponent<ResetWitness>();
        host.Step();
        ResetWitness.Seen.Clear();
        host.Dispose();
        // Exactly two lines: the witness is destroyed once, then the probe layer is reset once. A
        // swapped order would fail the next two checks.
        Assert.Equal(2, ResetWitness.Seen.Count);
        Assert.StartsWith("destroy:", ResetWitness.Seen[0]);
        Assert.Equal("first layer reset", ResetWitness.Seen[1]);
        // The slot for the running host must be empty again, or the next host would be refused.
        Assert.Null(EngineHost.Current);
    }

    [Fact]
    public void One_host_at_a_time_and_the_next_starts_once_the_first_is_gone()
    {
        // The block ends the first host's life before the second is built; a using declaration
        // would keep it until the end of the method.
        using (var first = new HeadlessHost(_root))
        {
            Assert.Same(first, EngineHost.Current);
            var e = Assert.Throws<InvalidOperationException>(() => new HeadlessHost(_root));
            Assert.Contains("A HeadlessHost is running already", e.Message);
            // The refused constructor must not have replaced or cleared the running host on its
            // way out.
            Assert.Same(first, EngineHost.Current);
        }
        using var second = new HeadlessHost(_root);
        Assert.Same(second, EngineHost.Current);
    }

    [Fact]
    public void The_host_binds_its_thread_and_refuses_frames_from_another()
    {
        using var host = new HeadlessHost(_root);
        Assert.True(EngineLoop.IsMainThread);
        // With the loop's context installed on this thread, an await that captures it resumes
        // through the loop.
        Assert.Same(EngineLoop.Instance.Context, SynchronizationContext.Current);
        // An exception that escapes a plain thread ends the process, so it is recorded there and
        // handed back through this captured variable.
        Exception? failure = null;
        var other = new Thread(() => failure = Record.Exception(() => host.Step()));
        other.Start();
        // The limit turns a hang into a failed test, and the join guarantees that the recorded
        // exception is visible here before it is read.
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(failure);
    }

    [Fact]
    public void Pages_are_recorded_by_the_headless_host_and_only_http_addresses_reach_it()
    {
        using var host = new HeadlessHost(_root);
        Assert.True(Application.OpenURL("https://example.com/terms?a=1"));
        // A refused address answers false and must leave no trace, which the list compared below
        // confirms by holding the first address alone.
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        Assert.Equal(new[] { "https://example.com/terms?a=1" }, host.OpenedUrls.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void A_reset_restores_every_application_and_device_value_a_run_set()
    {
        using var host = new HeadlessHost(_root);
        // Taken from the running host before anything is changed, so the comparison after the
        // reset does not depend on what the defaults are.
        var defaults = (Application.productName, Application.companyName, Application.version, Application.identifier, Application.temporaryCachePath, SystemInfo.deviceUniqueIdentifier);
        Application.productName = "Other";
        Application.companyName = "Someone";
        Application.version = "9.9.9";
        Application.identifier = "com.other";
        Application.temporaryCachePath = "/tmp/elsewhere";
        SystemInfo.deviceUniqueIdentifier = "a test's device";
        // Here a quit is a request that is remembered, not an exit: the test goes on, and the
        // reset has to withdraw the request.
        Application.Quit();
        host.Reset();
        Assert.Equal(defaults, (Application.productName, Application.companyName, Application.version, Application.identifier, Application.temporaryCachePath, SystemInfo.deviceUniqueIdentifier));
        Assert.False(Application.QuitRequested);
    }

    /// <summary>Every value a run's options set, as the static front shows it.</summary>
    private static string[] RunValues() => new[]
    {
        $"product {Application.productName}", $"company {Application.companyName}", $"version {Application.version}",
        $"identifier {Application.identifier}", $"persistent {Application.persistentDataPath}", $"cache {Application.temporaryCachePath}",
        $"streaming {Application.streamingAssetsPath}", $"reachability {Application.internetReachability}",
        $"user agent {WebRequest.UserAgent}", $"key {AssetPackages.ManifestPublicKey}",
    };

    [Fact]
    public void A_reset_keeps_what_the_run_is_and_forgets_what_the_run_changed()
    {
        // Gives a value to each option that RunValues shows, so one left out by the constructor or
        // the reset would show up in the comparison.
        var run = new RunOptions
        {
            ProductName = "Velmarch Hero", CompanyName = "Velmarch", Version = "2.3.4", Identifier = "com.velmarch.hero",
            PersistentDataPath = Path.Combine(_root, "data"), TemporaryCachePath = Path.Combine(_root, "scratch"),
            StreamingAssetsPath = Path.Combine(_root, "shipped"), InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork,
            UserAgent = "Velmarch/2.3", ManifestPublicKey = "the run's key",
        };
        string[] expected =
        {
            "product Velmarch Hero", "company Velmarch", "version 2.3.4", "identifier com.velmarch.hero",
            $"persistent {_root}/data", $"cache {_root}/scratch", $"streaming {_root}/shipped",
            "reachability ReachableViaCarrierDataNetwork", "user agent Velmarch/2.3", "key the run's key",
        };
        using var host = new HeadlessHost(_root, run: run);
        Assert.Equal(expected, RunValues());

        // These go through the static front, not through the host's options, so they count as
        // changes made by the run and must not survive the reset.
        Application.productName = "Other";
        Application.companyName = "Someone";
        Application.version = "9.9.9";
        Application.identifier = "com.other";
        Application.persistentDataPath = Path.Combine(_root, "elsewhere");
        Application.temporaryCachePath = Path.Combine(_root, "elsewhere-cache");
        Application.streamingAssetsPath = Path.Combine(_root, "elsewhere-shipped");
        Application.internetReachability = NetworkReachability.NotReachable;
        WebRequest.UserAgent = "Other/9";
        AssetPackages.ManifestPublicKey = "another key";
        host.Reset();

        Assert.Equal(expected, RunValues());
    }

    [Fact]
    public void Options_given_to_a_running_host_apply_at_once_and_are_kept_while_refused_ones_change_nothing()
    {
        // The space makes the user agent invalid, so the constructor throws.
        var refused = Assert.Throws<ArgumentException>(() => new HeadlessHost(_root, run: new RunOptions { UserAgent = "two words" }));
        Assert.Contains("\"two words\" is not a User-Agent product", refused.Message);
        // A constructor that failed must not stay registered as the running host; otherwise the
        // next line could not start one.
        Assert.Null(EngineHost.Current);

        using var host = new HeadlessHost(_root, run: new RunOptions { UserAgent = "Velmarch/1.0" });
        Application.internetReachability = NetworkReachability.NotReachable;
        // The copy differs in the key alone. Reachability is the same in old and new options, so
        // the value set at run time a line earlier is not overwritten.
        host.RunOptions = host.RunOptions with { ManifestPublicKey = "the content host's key" };
        // What the new options change is taken up; what the run set where they change nothing stays.
        Assert.Equal(("the content host's key", NetworkReachability.NotReachable), (AssetPackages.ManifestPublicKey, Application.internetReachability));
        var before = RunValues();
        // Two acceptable values travel with the refused one. Neither may be applied: the
        // assignment takes effect as a whole or not at all.
        Assert.Throws<ArgumentException>(() => host.RunOptions = host.RunOptions with { ManifestPublicKey = "other", ProductName = "Other", UserAgent = "two words" });
        Assert.Equal(before, RunValues());
        // The reset goes back to the options last accepted: the key from the later assignment, the
        // user agent from the constructor.
        host.Reset();
        Assert.Equal(("the content host's key", "Velmarch/1.0"), (AssetPackages.ManifestPublicKey, WebRequest.UserAgent));
    }

    [Fact]
    public void A_change_a_later_layer_refuses_rolls_back_only_the_layers_that_took_it()
    {
        var taken = new List<string>();
        // Records each version handed to this layer, so the list shows both the change and its
        // rollback.
        var top = new EngineLayer("top", () => { }, Apply: c => c.Take(r => r.Version, v => taken.Add("top " + v)));
        using var host = new HeadlessHost(_root, systemLayers: new[] { top }, run: new RunOptions { UserAgent = "Velmarch/1.0", ManifestPublicKey = "the run's key" });
        // What the game set at run time in the layer that refuses (web) and in one after it (runtime).
        WebRequest.UserAgent = "Game/2";
        Application.internetReachability = NetworkReachability.NotReachable;
        Application.productName = "The game's name";
        // Drops whatever building the host recorded, leaving the failed assignment as the sole
        // source of entries.
        taken.Clear();

        Assert.Throws<ArgumentException>(() => host.RunOptions = host.RunOptions with
        {
            Version = "2.0.0", ManifestPublicKey = "other", UserAgent = "two words",
            ProductName = "Other", InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork,
        });

        // The layers before the refused one took the change and went back to the options before it...
        Assert.Equal(new[] { "top 2.0.0", "top 1.0.0" }, taken);
        // The key was taken before the web layer refused, so this value shows a rollback; "other"
        // here would mean a half-applied change.
        Assert.Equal("the run's key", AssetPackages.ManifestPublicKey);
        // ...the refused one and those after it never took it: what the game set there stays.
        Assert.Equal(("Game/2", NetworkReachability.NotReachable, "The game's name", "1.0.0"),
            (WebRequest.UserAgent, Application.internetReachability, Application.productName, Application.version));
        // The host still holds the options from before the assignment. The user agent is the
        // option's "Velmarch/1.0", not the "Game/2" set at run time, since run-time changes are
        // not written back into the options.
        Assert.Equal(("Velmarch/1.0", "the run's key"), (host.RunOptions.UserAgent, host.RunOptions.ManifestPublicKey));
    }

    /// <summary>
    /// Renames the product alone, the company alone, then both. The unchanged part keeps its
    /// default, so the first case gives "Company/Velmarch Hero".
    /// </summary>
    [Theory]
    [InlineData("Velmarch Hero", "Company", "Company/Velmarch Hero")]
    [InlineData("Product", "Velmarch", "Velmarch/Product")]
    [InlineData("Velmarch Hero", "Velmarch", "Velmarch/Velmarch Hero")]
    public void Renaming_a_running_host_moves_the_folders_made_of_the_names_and_keeps_the_given_ones(string product, string company, string folder)
    {
        var data = Path.Combine(_root, "data");
        // No root and no cache path are given, so the cache folder is made of the names; the data
        // folder is given and must stay put through the rename.
        using var host = new HeadlessHost(run: new RunOptions { PersistentDataPath = data });
        // The system's temporary path can end in a slash, which would double the one added below.
        var temp = Path.GetTempPath().TrimEnd('/');
        Assert.Equal(temp + "/Company/Product", Application.temporaryCachePath);

        host.RunOptions = host.RunOptions with { ProductName = product, CompanyName = company };

        Assert.Equal((temp + "/" + folder, data), (Application.temporaryCachePath, Application.persistentDataPath));
        Assert.Equal(Path.Combine(temp, folder), host.TemporaryCachePath);
    }

    [Fact]
    public void Frame_time_summed_over_a_long_run_does_not_drift()
    {
        using var host = new HeadlessHost(_root);
        // An hour of 60 Hz frames: float sums of 1/60 lose whole seconds by then.
        const int frames = 60 * 60 * 60;
        // 60 * 60 * 60 = 216,000 frames of 1/60 s make 3600 s. The step is passed as a double, so
        // rounding to float does not enter here.
        for (var i = 0; i < frames; i++) host.Loop.RunFrame(1.0 / 60);
        // The clock itself is held to six decimals. The two float values below get three, because
        // near 3600 neighbouring floats are already about 0.00024 apart.
        Assert.Equal(3600.0, host.FrameClock.UnscaledTime, 6);
        Assert.Equal(3600f, Time.unscaledTime, 3);
        Assert.Equal(3600f, Time.time, 3);
    }
}
