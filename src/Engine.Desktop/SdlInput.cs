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
    // The SDL2 build that MonoGame ships beside the program (runtimes/linux-*/native).
    private const string Library = "libSDL2-2.0.so.0";

    private const uint KeyDownEvent = 0x300, KeyUpEvent = 0x301;
    private const uint MouseMotionEvent = 0x400, MouseButtonDownEvent = 0x401, MouseButtonUpEvent = 0x402, MouseWheelEvent = 0x403;
    private const byte LeftButton = 1;
    private const uint WheelFlipped = 1;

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

    public SdlInput()
    {
        _self = GCHandle.Alloc(this);
        SDL_AddEventWatch(&Watch, GCHandle.ToIntPtr(_self));
    }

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
        lock (_gate)
        {
            switch (e->Type)
            {
                case MouseMotionEvent:
                    // Only the last of a run of moves matters to what the pointer does next.
                    var to = new PointerEvent(PointerEventKind.Move, new Runtime.Vector2(e->X, e->Y));
                    if (_pointer.Count > 0 && _pointer[^1].Kind == PointerEventKind.Move) _pointer[^1] = to;
                    else _pointer.Add(to);
                    break;
                case MouseButtonDownEvent or MouseButtonUpEvent when e->Button == LeftButton:
                    var kind = e->Type == MouseButtonDownEvent ? PointerEventKind.Down : PointerEventKind.Up;
                    _pointer.Add(new PointerEvent(kind, new Runtime.Vector2(e->X, e->Y)));
                    break;
                case MouseWheelEvent:
                    var sign = e->WheelDirection == WheelFlipped ? -1f : 1f;
                    var turn = new Runtime.Vector2(e->WheelPreciseX * sign, e->WheelPreciseY * sign);
                    _pointer.Add(new PointerEvent(PointerEventKind.Scroll, new Runtime.Vector2(e->WheelMouseX, e->WheelMouseY), turn));
                    break;
                case KeyDownEvent or KeyUpEvent when e->KeyRepeat == 0 && Keys.TryGetValue(e->KeySym, out var key):
                    _keys.Add(new KeyEvent(key, e->Type == KeyDownEvent));
                    break;
            }
        }
    }

    /// <summary>The fields of SDL2's event union that are read here, at their offsets in it.</summary>
    [StructLayout(LayoutKind.Explicit)]
    private struct SdlEvent
    {
        [FieldOffset(0)] public uint Type;
        // Keyboard: state, repeat, then the key's scan code and key code.
        [FieldOffset(13)] public byte KeyRepeat;
        [FieldOffset(20)] public int KeySym;
        // Mouse button: button, state, clicks; button and motion: the position in the window.
        [FieldOffset(16)] public byte Button;
        [FieldOffset(20)] public int X;
        [FieldOffset(24)] public int Y;
        // Wheel: whole steps, direction, fractional steps, the pointer's position.
        [FieldOffset(24)] public uint WheelDirection;
        [FieldOffset(28)] public float WheelPreciseX;
        [FieldOffset(32)] public float WheelPreciseY;
        [FieldOffset(36)] public int WheelMouseX;
        [FieldOffset(40)] public int WheelMouseY;
    }

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<nint, SdlEvent*, int> filter, nint userdata);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<nint, SdlEvent*, int> filter, nint userdata);
}
