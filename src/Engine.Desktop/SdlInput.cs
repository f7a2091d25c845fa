using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Runtime;

namespace Engine.Desktop;

/// <summary>
/// The window's input as SDL (under MonoGame's DesktopGL) queues it: an event watch sees every event in the
/// order it is added to SDL's queue, so a button pressed and released between two frames gives both events,
/// where reading the mouse's state once a frame sees neither. MonoGame offers key events but none for mouse
/// buttons or the wheel, so keys come the same way. SDL may call the watch on another thread than the
/// window's; the events are kept under a lock until the frame takes them.
/// </summary>
internal sealed unsafe partial class SdlInput : IDisposable
{
    private const uint KeyDownEvent = 0x300, KeyUpEvent = 0x301;
    private const uint MouseMotionEvent = 0x400, MouseButtonDownEvent = 0x401, MouseButtonUpEvent = 0x402, MouseWheelEvent = 0x403;
    private const byte LeftButton = 1;
    private const uint InitVideo = 0x20;

    // The newest fields read (the wheel event's pointer position) came with SDL 2.26.0.
    private static readonly Version OldestSdl = new(2, 26, 0);

    private static readonly Dictionary<int, KeyCode> Keys = new()
    {
        [27] = KeyCode.Escape, [13] = KeyCode.Return, [0x40000058] = KeyCode.Return, [32] = KeyCode.Space,
        [8] = KeyCode.Backspace, [9] = KeyCode.Tab, [0x40000050] = KeyCode.LeftArrow, [0x4000004F] = KeyCode.RightArrow,
        [0x40000052] = KeyCode.UpArrow, [0x40000051] = KeyCode.DownArrow,
    };

    private readonly object _gate = new();
    private readonly List<PointerEvent> _pointer = new();
    private readonly List<KeyEvent> _keys = new();
    private GCHandle _self;

    private SdlInput() => _self = GCHandle.Alloc(this);

    /// <summary>
    /// Sets the watch up on the SDL that the window runs on (SDL is up), or says why it cannot be: no SDL by
    /// MonoGame's name, one too old for the fields read, another copy than the window's, a failure of the call.
    /// </summary>
    public static SdlInput? TryStart(out string? why)
    {
        try
        {
            SdlLibrary.Register();
            SDL_GetVersion(out var v);
            why = Unusable(new Version(v.Major, v.Minor, v.Patch));
            // Another copy of SDL than MonoGame's would have a queue of its own, which no event of the window reaches.
            if (why is null && SDL_WasInit(InitVideo) == 0)
                why = $"the {SdlLibrary.FileName(SdlLibrary.CurrentSystem)} loaded is not the SDL the window runs on";
            if (why is not null) return null;
            var input = new SdlInput();
            try
            {
                SDL_AddEventWatch(&Watch, GCHandle.ToIntPtr(input._self));
            }
            catch
            {
                input._self.Free();
                throw;
            }
            return input;
        }
        // Whatever stops the watch, MonoGame's own input still works: the caller falls back to it, saying why in one line.
        catch (DllNotFoundException)
        {
            // Its message lists every path tried, a line each.
            why = $"no {SdlLibrary.FileName(SdlLibrary.CurrentSystem)} could be loaded";
            return null;
        }
        catch (Exception e)
        {
            why = $"{e.GetType().Name}: {string.Join(' ', e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))}";
            return null;
        }
    }

    /// <summary>Why an SDL of this version cannot be read here, or null when it can.</summary>
    internal static string? Unusable(Version sdl) =>
        sdl.Major != 2 ? $"SDL {sdl} is not SDL 2"
        : sdl < OldestSdl ? $"SDL {sdl} is older than {OldestSdl}, the oldest whose events carry every field read"
        : null;

    /// <summary>Moves the events queued since the last call into the lists (cleared first), oldest first.</summary>
    public void TakeEvents(List<PointerEvent> pointer, List<KeyEvent> keys)
    {
        pointer.Clear();
        keys.Clear();
        lock (_gate)
        {
            pointer.AddRange(_pointer);
            keys.AddRange(_keys);
            _pointer.Clear();
            _keys.Clear();
        }
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        SDL_DelEventWatch(&Watch, GCHandle.ToIntPtr(_self));
        _self.Free();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Watch(nint self, SdlEvent* e)
    {
        // An exception must not unwind into SDL; a lost event is the lesser harm.
        try
        {
            if (GCHandle.FromIntPtr(self).Target is SdlInput input) input.Add(e);
        }
        catch (Exception ex)
        {
            EngineLog.LogError($"An input event could not be read: {ex.Message}");
        }
        return 1;
    }

    private void Add(SdlEvent* e)
    {
        if (PointerEventOf(*e) is { } pointer)
        {
            lock (_gate)
            {
                // Only the last of a run of moves matters to what the pointer does next.
                if (pointer.Kind == PointerEventKind.Move && _pointer.Count > 0 && _pointer[^1].Kind == PointerEventKind.Move) _pointer[^1] = pointer;
                else _pointer.Add(pointer);
            }
        }
        else if (KeyEventOf(*e) is { } key)
        {
            lock (_gate) _keys.Add(key);
        }
    }

    /// <summary>What the pointer did in an SDL event, or null for an event that is not the pointer's (or not its left button's).</summary>
    internal static PointerEvent? PointerEventOf(in SdlEvent e) => e.Type switch
    {
        MouseMotionEvent => new PointerEvent(PointerEventKind.Move, new Runtime.Vector2(e.X, e.Y)),
        MouseButtonDownEvent or MouseButtonUpEvent when e.Button == LeftButton =>
            new PointerEvent(e.Type == MouseButtonDownEvent ? PointerEventKind.Down : PointerEventKind.Up, new Runtime.Vector2(e.X, e.Y)),
        // The deltas as the system gives them: where it turns them for natural scrolling (flagged as flipped),
        // they stay turned, as MonoGame leaves them, so the wheel scrolls the way the user set the system up.
        MouseWheelEvent => new PointerEvent(PointerEventKind.Scroll, new Runtime.Vector2(e.WheelMouseX, e.WheelMouseY), new Runtime.Vector2(e.WheelPreciseX, e.WheelPreciseY)),
        _ => null,
    };

    /// <summary>The key an SDL event pressed or released, or null (another event, a repeat, a key the engine has no code for).</summary>
    internal static KeyEvent? KeyEventOf(in SdlEvent e) =>
        e.Type is KeyDownEvent or KeyUpEvent && e.KeyRepeat == 0 && Keys.TryGetValue(e.KeySym, out var key) ? new KeyEvent(key, e.Type == KeyDownEvent) : null;

    /// <summary>The fields of SDL2's event union that are read here, at their offsets in it.</summary>
    [StructLayout(LayoutKind.Explicit)]
    internal struct SdlEvent
    {
        [FieldOffset(0)] public uint Type;
        // Keyboard: state, repeat, then the key's scan code and key code.
        [FieldOffset(13)] public byte KeyRepeat;
        [FieldOffset(20)] public int KeySym;
        // Mouse button: button, state, clicks; button and motion: the position in the window.
        [FieldOffset(16)] public byte Button;
        [FieldOffset(20)] public int X;
        [FieldOffset(24)] public int Y;
        // Wheel: whole steps, direction (1: flipped), fractional steps, the pointer's position.
        [FieldOffset(24)] public uint WheelDirection;
        [FieldOffset(28)] public float WheelPreciseX;
        [FieldOffset(32)] public float WheelPreciseY;
        [FieldOffset(36)] public int WheelMouseX;
        [FieldOffset(40)] public int WheelMouseY;
    }

    private struct SdlVersion
    {
        public byte Major, Minor, Patch;
    }

    [LibraryImport(SdlLibrary.ImportName)]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void SDL_GetVersion(out SdlVersion version);

    [LibraryImport(SdlLibrary.ImportName)]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial uint SDL_WasInit(uint flags);

    [LibraryImport(SdlLibrary.ImportName)]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<nint, SdlEvent*, int> filter, nint userdata);

    [LibraryImport(SdlLibrary.ImportName)]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<nint, SdlEvent*, int> filter, nint userdata);
}
