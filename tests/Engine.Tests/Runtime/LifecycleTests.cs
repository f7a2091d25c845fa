/*
 * Checks when behaviours receive their callbacks: on creation, over frames, on activation, on
 * deferred and immediate destruction, and on a scene load. Recorder appends every callback it
 * overrides to a static list that the tests compare in order, while Thrower fails in each Update
 * to show that the loop survives it. The fixture supplies the running host and a captured log, and
 * its frames are stepped by hand, so nothing happens between two steps.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static so that the calls can still be read after the component is destroyed; the test
    /// constructor empties it.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Tag = "r";

    private void Add(string what) => Calls.Add($"{Tag}.{what}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
}

public sealed class Thrower : Behaviour
{
    public int Updates;
    protected override void Update()
    {
        // Counted before the throw, so the number tells how often the loop came back to a
        // behaviour that keeps failing.
        Updates++;
        throw new InvalidOperationException("boom");
    }
}

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public LifecycleTests() => Recorder.Calls.Clear();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Callbacks_run_in_engine_order_over_frames()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent; Start waits for the first frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // One step of 0.02 s is enough for exactly one FixedUpdate, which comes after Start and
        // before Update.
        _f.Host.StepSeconds(0.02);
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();
        go.SetActive(false);
        go.SetActive(true);
        _f.Host.Loop.SetApplicationPaused(true);
        EngineObject.Destroy(go);
        Assert.True(EngineObject.IsAlive(go)); // deferred
        // A frame of zero length still runs Update and LateUpdate but no FixedUpdate, and the
        // pending destruction is carried out after them.
        _f.Host.StepSeconds(0.0);
        Assert.False(go);
        // The variable still holds a reference; the engine's own comparison makes a destroyed
        // object equal to null.
        Assert.True(go == null);
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Pause(True)", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void Inactive_object_wakes_on_activation_and_immediate_destroy_runs_inside_the_call()
    {
        var parent = new GameObject("p");
        // Must come before the component is added: under an inactive parent it does not wake,
        // although the child itself was never switched off.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        Assert.Null(parent.GetComponentInChildren<Recorder>());
        Assert.NotNull(parent.GetComponentInChildren<Recorder>(includeInactive: true));
        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        // Takes the child along, and its callbacks have run by the time the call returns, with no
        // frame in between.
        EngineObject.DestroyImmediate(parent);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
        Assert.True(child == null);
        Assert.Empty(Scene.RootObjects);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_loop_goes_on()
    {
        // Created before the recorder, so an exception that stopped the pass would be likely to
        // cost the recorder its updates.
        var t = new GameObject("t").AddComponent<Thrower>();
        new GameObject("r").AddComponent<Recorder>();
        _f.Host.Step(3);
        Assert.Equal(3, t.Updates);
        Assert.Equal(3, Recorder.Calls.Count(c => c == "r.Update"));
        Assert.Equal(3, _f.Log.OfType(LogType.Exception).Count());
        Assert.Contains(_f.Log.Entries, e => e.Text.Contains("Update of Engine.Tests.Runtime.Thrower on 't' failed: boom"));
    }

    [Fact]
    public void Scene_load_destroys_everything_not_kept()
    {
        var kept = new GameObject("kept");
        var child = new GameObject("child");
        child.transform.SetParent(kept.transform);
        // Marks the child, yet its root survives too: keeping an object keeps the tree it hangs
        // in.
        EngineObject.DontDestroyOnLoad(child);
        var gone = new GameObject("gone");
        Scene.Load();
        Assert.True(kept);
        Assert.True(child);
        Assert.False(gone);
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Null(GameObject.Find("gone"));
    }

    [Fact]
    public void Components_are_found_by_class_and_interface()
    {
        var go = new GameObject("g");
        var r = go.AddComponent<Recorder>();
        Assert.Same(r, go.GetComponent<Behaviour>());
        Assert.Same(r, go.GetComponent<Recorder>());
        Assert.Single(go.GetComponents<Component>().OfType<Recorder>());
        // Removes the component alone; the object that carried it stays alive.
        EngineObject.DestroyImmediate(r);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go);
    }
}
