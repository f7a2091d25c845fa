using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Runtime;
using Engine.Ui;

namespace Desktop.Tests;

/// <summary>
/// Real input sent to the window through the X server (XTest, by xdotool), faster than the frame rate: what
/// happens between two frames reaches the UI in the order it happened.
/// </summary>
public sealed class InputWindowTests : IDisposable
{
    private const int Width = 320, Height = 160;
    private readonly string _title = "input-window-test-" + Guid.NewGuid().ToString("N");
    private readonly WindowScope _w;
    private string _windowId = "";
    private readonly List<string> _clicks = new();
    private readonly List<int> _clickFrames = new();
    private InputRecorder _recorder = null!;
    private ScrollRect _scroll = null!;

    public InputWindowTests()
    {
        _w = new WindowScope("input-window-test", configure: o => o with { Width = Width, Height = Height, Title = _title });
        try
        {
            Build();
        }
        catch
        {
            _w.Dispose();
            throw;
        }
    }

    private void Build()
    {
        var root = new GameObject("UIRoot");
        // Laid out in window pixels, as the pointer reports them.
        root.AddComponent<Canvas>().scaleWithScreenSize = false;
        var button = Make<Image>("Press", 20, 20, 120, 60, root.transform).gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => Clicked("Press"));
        // A scroll view of 130 x 140 over a content of 400, its rows buttons too.
        var view = Make<RectMask>("View", 170, 10, 130, 140, root.transform);
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("Content").transform;
        content.SetParent(view.transform, false);
        RectLayout.Place(content, 0, 0, 130, 400);
        for (var i = 0; i < 10; i++)
        {
            var row = Make<Image>("Row " + i, 0, i * 40, 130, 36, content).gameObject.AddComponent<Button>();
            var name = row.name;
            row.onClick.AddListener(() => Clicked(name));
        }
        _scroll.content = content;
        _scroll.inertia = false;
        _w.Frames(3);
        _windowId = XdoTool.Run("search", "--sync", "--name", "^" + _title + "$").Trim().Split('\n')[0];
        // Frames run one by one leave the window unmapped, where the pointer cannot reach it; it is shown in the
        // screen's corner, clear of any other test's window, which opens centred.
        XdoTool.Run("windowmap", "--sync", _windowId);
        XdoTool.Run("windowmove", "--sync", _windowId, "0", "0");
        _w.Frames(2);
        _recorder = root.AddComponent<InputRecorder>();
    }

    private void Clicked(string name)
    {
        _clicks.Add(name);
        _clickFrames.Add(Time.frameCount);
    }

    public void Dispose() => _w.Dispose();

    private static T Make<T>(string name, float x, float y, float w, float h, Transform parent) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectLayout.Place(go.transform, x, y, w, h);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Sends input with xdotool, then waits (pumping SDL's queue, without running a frame) until SDL has queued
    /// as many events of the kind as were sent, so that all of them fall between the same two frames.
    /// </summary>
    private static void Send(uint kind, int count, params string[] args)
    {
        var before = Queued(kind);
        XdoTool.Run(args);
        var clock = Stopwatch.StartNew();
        while (Queued(kind) < before + count)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new Xunit.Sdk.XunitException($"SDL queued {Queued(kind) - before} of {count} events 0x{kind:x} from xdotool {string.Join(' ', args)} within 10 s");
            Thread.Sleep(1);
        }
    }

    private static int Queued(uint kind)
    {
        SDL_PumpEvents();
        return SDL_PeepEvents(0, 0, PeekEvent, kind, kind);
    }

    /// <summary>Puts a wheel event in SDL's queue as SDL makes one for the window: steps (whole and precise), the direction flag, the pointer.</summary>
    private static void PushWheel(uint direction, int x, int y, int atX, int atY)
    {
        var e = new byte[56];
        BitConverter.TryWriteBytes(e.AsSpan(0), MouseWheel);
        BitConverter.TryWriteBytes(e.AsSpan(8), SDL_GetWindowID(SDL_GL_GetCurrentWindow()));
        BitConverter.TryWriteBytes(e.AsSpan(16), x);
        BitConverter.TryWriteBytes(e.AsSpan(20), y);
        BitConverter.TryWriteBytes(e.AsSpan(24), direction);
        BitConverter.TryWriteBytes(e.AsSpan(28), (float)x);
        BitConverter.TryWriteBytes(e.AsSpan(32), (float)y);
        BitConverter.TryWriteBytes(e.AsSpan(36), atX);
        BitConverter.TryWriteBytes(e.AsSpan(40), atY);
        if (SDL_PushEvent(e) != 1) throw new Xunit.Sdk.XunitException("SDL did not queue the wheel event");
    }

    private const uint MouseButtonUp = 0x402, MouseWheel = 0x403, KeyUp = 0x301;
    private const int PeekEvent = 1;

    [DllImport("libSDL2-2.0.so.0")]
    private static extern void SDL_PumpEvents();

    [DllImport("libSDL2-2.0.so.0")]
    private static extern int SDL_PeepEvents(nint events, int count, int action, uint minType, uint maxType);

    [DllImport("libSDL2-2.0.so.0")]
    private static extern int SDL_PushEvent(byte[] e);

    [DllImport("libSDL2-2.0.so.0")]
    private static extern nint SDL_GL_GetCurrentWindow();

    [DllImport("libSDL2-2.0.so.0")]
    private static extern uint SDL_GetWindowID(nint window);

    /// <summary>What <see cref="Input"/> said in each engine frame that had any input, as the game's code reads it.</summary>
    public sealed class InputRecorder : Behaviour
    {
        public List<string> Frames { get; } = new();

        protected override void Update()
        {
            if (Input.mouseDown || Input.mouseUp || Input.mouseScrollDelta != Vector2.zero || Input.GetKeyDown(KeyCode.Escape))
                Frames.Add($"frame {Time.frameCount}: down {Input.mouseDown}, up {Input.mouseUp}, held {Input.mouseHeld}, at {Input.mousePosition}, wheel {Input.mouseScrollDelta}, escape {Input.GetKeyDown(KeyCode.Escape)}");
        }
    }

    [WindowFact(SendsInput = true)]
    public void A_press_and_its_release_within_one_frame_press_the_button()
    {
        Send(MouseButtonUp, 1, "mousemove", "--sync", "--window", _windowId, "80", "50", "click", "1");
        _w.Frames(3);

        // One engine frame saw the press and the release, and the button was clicked in it.
        var frame = Assert.Single(_recorder.Frames);
        Assert.Equal($"frame {_clickFrames[0]}: down True, up True, held False, at (80, 50), wheel (0, 0), escape False", frame);
        Assert.Equal(new[] { "Press" }, _clicks);
    }

    [WindowFact(SendsInput = true)]
    public void Two_clicks_within_one_frame_are_two_clicks_each_where_it_was_made()
    {
        Send(MouseButtonUp, 2, "mousemove", "--sync", "--window", _windowId, "80", "50", "click", "--repeat", "2", "--delay", "1", "1");
        _w.Frames(2);
        Assert.Equal(new[] { "Press", "Press" }, _clicks);
        Assert.Single(_clickFrames.Distinct());

        // A click on the button and one on a row of the list, between the same two frames.
        _clicks.Clear();
        _clickFrames.Clear();
        Send(MouseButtonUp, 2, "mousemove", "--sync", "--window", _windowId, "80", "50", "click", "1", "mousemove", "--sync", "--window", _windowId, "200", "30", "click", "1");
        _w.Frames(2);
        Assert.Equal(new[] { "Press", "Row 0" }, _clicks);
        Assert.Single(_clickFrames.Distinct());
    }

    [WindowFact(SendsInput = true)]
    public void A_wheel_step_within_a_frame_scrolls_the_list_under_the_pointer()
    {
        var top = RectLayout.GetScreenRect(_scroll.content!)!.Value.y;
        // Button 5 is the wheel turned towards the user: the list moves up by one step.
        Send(MouseWheel, 1, "mousemove", "--sync", "--window", _windowId, "230", "80", "click", "5");
        _w.Frames(2);
        Assert.Equal(top - _scroll.scrollSensitivity, RectLayout.GetScreenRect(_scroll.content!)!.Value.y);
        Assert.EndsWith("down False, up False, held False, at (230, 80), wheel (0, -1), escape False", Assert.Single(_recorder.Frames));
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// Where the system turns the wheel's deltas for natural scrolling (macOS, Wayland), SDL flags them as
    /// flipped: they scroll as they come, the way MonoGame's own wheel reading keeps them and the user set the
    /// system up. (X11 never flips, so the events are put in SDL's queue as SDL would make them.)
    /// </summary>
    [WindowTheory(SendsInput = true)]
    [InlineData(0u)]
    [InlineData(1u)]
    public void A_wheel_event_scrolls_the_list_by_its_deltas_as_the_system_gave_them_flipped_or_not(uint direction)
    {
        var top = RectLayout.GetScreenRect(_scroll.content!)!.Value.y;
        // One step towards the user, the pointer over the list: the list moves up by one step.
        PushWheel(direction, 0, -1, 230, 80);
        _w.Frames(2);
        Assert.Equal(top - _scroll.scrollSensitivity, RectLayout.GetScreenRect(_scroll.content!)!.Value.y);
        Assert.EndsWith("at (230, 80), wheel (0, -1), escape False", Assert.Single(_recorder.Frames));
        // The window reads SDL's event stream here, not MonoGame's state once a frame.
        Assert.Empty(_w.Log.OfType(LogType.Warning));
    }

    [WindowFact(SendsInput = true)]
    public void A_key_pressed_and_released_within_one_frame_is_a_key_down_of_that_frame()
    {
        XdoTool.Run("mousemove", "--sync", "--window", _windowId, "10", "10");
        XdoTool.Run("windowfocus", "--sync", _windowId);
        Send(KeyUp, 1, "key", "Escape");
        _w.Frames(2);
        Assert.EndsWith("escape True", Assert.Single(_recorder.Frames));
    }
}
