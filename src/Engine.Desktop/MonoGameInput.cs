using Engine.Runtime;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>
/// The window's input read from MonoGame's mouse and keyboard state once a frame: what the window runs on where
/// SDL's event stream cannot be read (<see cref="SdlInput"/>). A press and its release between two frames are
/// not seen then.
/// </summary>
internal sealed class MonoGameInput
{
    private static readonly (Keys Key, KeyCode Code)[] KeyMap =
    {
        (Keys.Escape, KeyCode.Escape), (Keys.Enter, KeyCode.Return), (Keys.Space, KeyCode.Space),
        (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Left, KeyCode.LeftArrow),
        (Keys.Right, KeyCode.RightArrow), (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow),
    };

    private readonly List<KeyCode> _held = new();
    private int? _wheel, _wheelSideways;

    /// <summary>Hands the frame the state MonoGame holds now.</summary>
    public void Read()
    {
        _held.Clear();
        var keys = Keyboard.GetState();
        foreach (var (key, code) in KeyMap)
            if (keys.IsKeyDown(key)) _held.Add(code);
        var mouse = Mouse.GetState();
        // The wheel's counts are totals since MonoGame started (an earlier window of the process too); the
        // first frame only takes them as they are. One notch is 120.
        var wheel = new Runtime.Vector2(
            (mouse.HorizontalScrollWheelValue - (_wheelSideways ?? mouse.HorizontalScrollWheelValue)) / 120f,
            (mouse.ScrollWheelValue - (_wheel ?? mouse.ScrollWheelValue)) / 120f);
        (_wheel, _wheelSideways) = (mouse.ScrollWheelValue, mouse.HorizontalScrollWheelValue);
        // The window is drawn 1:1, so window pixels are screen pixels.
        Input.SetFrameState(_held, new Runtime.Vector2(mouse.X, mouse.Y), mouse.LeftButton == ButtonState.Pressed, wheel);
    }
}
