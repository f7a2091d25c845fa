using Engine.Runtime;
using Engine.Ui;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using StbImageWriteSharp;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Engine.Desktop;

/// <summary>Settings of the window host.</summary>
public sealed record DesktopHostOptions
{
    public int Width { get; init; } = Ui.Screen.DefaultWidth;
    public int Height { get; init; } = Ui.Screen.DefaultHeight;
    public string? Title { get; init; }
    public int FramesPerSecond { get; init; } = 60;

    /// <summary>Colour behind the UI.</summary>
    public XnaColor Background { get; init; } = new(12, 16, 26);
}

/// <summary>
/// The window host: a window titled with the product name, the engine's frame loop at a fixed 60 frames a
/// second on the window's thread, mouse and keyboard into <see cref="Input"/>, and the UI's draw list drawn
/// each frame. The frame is drawn into an off-screen target first, so screenshots read exactly what was
/// shown. Escape is only a key for the game; closing the window or <see cref="Application.Quit"/> ends it.
/// </summary>
public sealed class DesktopHost : Game
{
    private static readonly (Keys Key, KeyCode Code)[] KeyMap =
    {
        (Keys.Escape, KeyCode.Escape), (Keys.Enter, KeyCode.Return), (Keys.Space, KeyCode.Space),
        (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Left, KeyCode.LeftArrow),
        (Keys.Right, KeyCode.RightArrow), (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow),
    };

    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopHostOptions _options;
    private readonly List<KeyCode> _held = new();
    private RenderTarget2D? _target;
    private SpriteBatch? _blit;
    private UiRenderer? _renderer;
    private bool _quitHooked;
    private bool _drawn;
    private int _wheel, _wheelSideways;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        _options = options ?? new DesktopHostOptions();
        if (_options.Width <= 0 || _options.Height <= 0)
            throw new ArgumentException($"Window size {_options.Width}x{_options.Height} is not positive.", nameof(options));
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _options.Width,
            PreferredBackBufferHeight = _options.Height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, _options.FramesPerSecond));
        IsMouseVisible = true;
        Window.Title = _options.Title ?? Application.productName;
    }

    /// <summary>Engine frames run so far by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Called after each frame, with the host (screenshots, frame limits); a frame whose draw list did not
    /// change is not drawn again, and the last drawn picture stands for it.
    /// </summary>
    public event Action<DesktopHost>? FrameDrawn;

    public UiRenderer Renderer => _renderer ?? throw new InvalidOperationException("The window host has not started yet.");

    protected override void Initialize()
    {
        EngineLoop.Instance.BindToCurrentThread();
        Ui.Screen.SetSize(_options.Width, _options.Height);
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _target = new RenderTarget2D(GraphicsDevice, _options.Width, _options.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _blit = new SpriteBatch(GraphicsDevice);
        _renderer = new UiRenderer(GraphicsDevice);
    }

    protected override void Update(GameTime gameTime)
    {
        if (!_quitHooked)
        {
            _quitHooked = true;
            Application.Quitting += Exit;
        }
        ReadInput();
        UiRuntime.EnsureInstalled();
        EngineLoop.Instance.RunFrame(gameTime.ElapsedGameTime.TotalSeconds);
        FramesRun++;
        if (Application.QuitRequested) Exit();
        base.Update(gameTime);
        if (_drawn && !UiRuntime.DrawList.Changed)
        {
            SuppressDraw();
            FrameDrawn?.Invoke(this);
        }
    }

    private void ReadInput()
    {
        _held.Clear();
        var keys = Keyboard.GetState();
        foreach (var (key, code) in KeyMap)
            if (keys.IsKeyDown(key)) _held.Add(code);
        var mouse = Mouse.GetState();
        // One wheel notch is 120.
        var wheel = new Runtime.Vector2((mouse.HorizontalScrollWheelValue - _wheelSideways) / 120f, (mouse.ScrollWheelValue - _wheel) / 120f);
        (_wheel, _wheelSideways) = (mouse.ScrollWheelValue, mouse.HorizontalScrollWheelValue);
        // The window is drawn 1:1, so window pixels are screen pixels.
        Input.SetFrameState(_held, new Runtime.Vector2(mouse.X, mouse.Y), mouse.LeftButton == ButtonState.Pressed, wheel);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.SetRenderTarget(_target);
        GraphicsDevice.Clear(_options.Background);
        _renderer!.Draw(UiRuntime.DrawList);
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(XnaColor.Black);
        _blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
        _blit.Draw(_target, Microsoft.Xna.Framework.Vector2.Zero, XnaColor.White);
        _blit.End();
        base.Draw(gameTime);
        _drawn = true;
        FrameDrawn?.Invoke(this);
    }

    /// <summary>The last drawn frame as RGBA bytes, rows top to bottom.</summary>
    public byte[] CapturePixels()
    {
        if (_target is null) throw new InvalidOperationException("No frame has been drawn yet.");
        var data = new byte[_target.Width * _target.Height * 4];
        _target.GetData(data);
        // The frame is opaque; keep the file's alpha so too.
        for (var i = 3; i < data.Length; i += 4) data[i] = 255;
        return data;
    }

    public int FrameWidth => _target?.Width ?? _options.Width;
    public int FrameHeight => _target?.Height ?? _options.Height;

    /// <summary>Writes the last drawn frame as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var pixels = CapturePixels();
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".tmp";
            using (var s = File.Create(temp))
                new ImageWriter().WritePng(pixels, FrameWidth, FrameHeight, ColorComponents.RedGreenBlueAlpha, s);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Screenshot '{full}' could not be written: {e.Message}", e);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (_quitHooked) Application.Quitting -= Exit;
            _renderer?.Dispose();
            _blit?.Dispose();
            _target?.Dispose();
        }
        base.Dispose(disposing);
    }
}
