using System.Diagnostics;
using Engine.Runtime;
using Engine.Ui;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Engine.Desktop;

/// <summary>
/// The window host: a window titled with the product name, the engine's frame loop at a fixed 60 frames a
/// second on the window's thread, a real clock, the window's mouse and keyboard events into <see cref="Input"/>
/// in the order they happened (MonoGame's state once a frame where SDL's events cannot be read), and the UI's
/// draw list drawn each frame. The frame is drawn into an off-screen target first, so screenshots read exactly what
/// was shown. Escape is only a key for the game; closing the window or <see cref="Application.Quit"/> ends it.
/// Pages are opened by the desktop's opener command.
/// </summary>
public sealed class DesktopHost : EngineHost
{
    private readonly DesktopHostOptions _options;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<PointerEvent> _pointerEvents = new();
    private readonly List<KeyEvent> _keyEvents = new();
    private readonly Window _window;
    private SdlInput? _input;
    private MonoGameInput? _polledInput;

    public DesktopHost(DesktopHostOptions? options = null)
        : base(EngineLayers.With((options ?? new DesktopHostOptions()).SystemLayers), options?.RunOptions)
    {
        _options = options ?? new DesktopHostOptions();
        if (_options.Width <= 0 || _options.Height <= 0)
        {
            Dispose();
            throw new ArgumentException($"Window size {_options.Width}x{_options.Height} is not positive.", nameof(options));
        }
        Begin();
        _window = new Window(this);
    }

    /// <summary>Engine frames run so far by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Called after each frame, with the host (screenshots, frame limits); a frame whose draw list did not
    /// change is not drawn again, and the last drawn picture stands for it.
    /// </summary>
    public event Action<DesktopHost>? FrameDrawn;

    public override double RealTime => _clock.Elapsed.TotalSeconds;

    public UiRenderer Renderer => _window.Renderer ?? throw new InvalidOperationException("The window host has not started yet.");

    public GraphicsDevice GraphicsDevice => _window.GraphicsDevice;

    public int FrameWidth => _window.Target?.Width ?? _options.Width;
    public int FrameHeight => _window.Target?.Height ?? _options.Height;

    /// <summary>Runs frames until the window closes or the game quits.</summary>
    public void Run() => _window.Run();

    /// <summary>Runs one pass of the window's loop (a frame, or more to catch up with the fixed rate) and draws.</summary>
    public void RunOneFrame() => _window.RunOneFrame();

    /// <summary>Closes the window after the current frame.</summary>
    public void Exit() => _window.Exit();

    public override void Quit() => _window.Exit();

    /// <summary>Runs the desktop's opener command with the address as its one argument.</summary>
    public override void OpenUrl(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        try
        {
            var psi = new ProcessStartInfo(_options.UrlCommand) { UseShellExecute = false };
            psi.ArgumentList.Add(url.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.LogWarning($"OpenURL could not open '{url}' with {_options.UrlCommand}: {e.Message}");
        }
    }

    protected override void OnStarted() => Ui.Screen.SetSize(_options.Width, _options.Height);

    /// <summary>The last drawn frame as RGBA bytes, rows top to bottom.</summary>
    public byte[] CapturePixels()
    {
        var target = _window.Target ?? throw new InvalidOperationException("No frame has been drawn yet.");
        var data = new byte[target.Width * target.Height * 4];
        target.GetData(data);
        // The frame is opaque; keep the file's alpha so too.
        for (var i = 3; i < data.Length; i += 4) data[i] = 255;
        return data;
    }

    /// <summary>Writes the last drawn frame as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var pixels = CapturePixels();
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The rename below would put a plain file in place of a device or a pipe (as root, /dev/null itself).
            if (File.Exists(full) && !IsRegularOrUnknown(full))
                throw new IOException("it is not a regular file (a device, a pipe or a socket); give a file name to write the PNG to");
            var temp = TempFiles.NameBeside(full);
            using (var s = File.Create(temp))
                new ImageWriter().WritePng(pixels, FrameWidth, FrameHeight, ColorComponents.RedGreenBlueAlpha, s);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Screenshot '{full}' could not be written: {e.Message}", e);
        }
    }

    /// <summary>True unless the path (links followed) is known to be something other than a regular file.</summary>
    private static bool IsRegularOrUnknown(string path) => !FileKinds.TryStat(path, out var entry, out _) || entry.Kind == FileKinds.Kind.File;

    protected override void Dispose(bool disposing)
    {
        try
        {
            base.Dispose(disposing);
        }
        finally
        {
            if (disposing)
            {
                // The watch goes before the window, which shuts SDL down.
                _input?.Dispose();
                _window?.Dispose();
            }
        }
    }

    private void Update(GameTime gameTime)
    {
        ReadInput();
        RunFrame(gameTime.ElapsedGameTime.TotalSeconds);
        FramesRun++;
    }

    /// <summary>
    /// Chooses, once SDL is up, where input comes from: SDL's event stream, or where that cannot be read (or
    /// the options say so) MonoGame's state once a frame, saying so in one warning.
    /// </summary>
    private void StartInput()
    {
        if (_input is not null || _polledInput is not null) return;
        var why = $"the window host's options ask for it: {nameof(DesktopHostOptions.PolledInput)}, or {DesktopHostOptions.PolledInputVariable}=1";
        if (!_options.PolledInput && (_input = SdlInput.TryStart(out why)) is not null) return;
        EngineLog.LogWarning($"SDL's event stream is not read ({why}); the window reads MonoGame's mouse and keyboard once a frame, so a press and its release within one frame are not seen.");
        _polledInput = new MonoGameInput();
    }

    /// <summary>Hands the frame what the window's event stream brought since the last frame, in order (or MonoGame's state now).</summary>
    private void ReadInput()
    {
        if (_input is null)
        {
            _polledInput!.Read();
            return;
        }
        // The window is drawn 1:1, so window pixels are screen pixels.
        _input.TakeEvents(_pointerEvents, _keyEvents);
        Input.SetFrameEvents(_pointerEvents, _keyEvents);
    }

    /// <summary>The MonoGame side: the window, its fixed-rate loop and the drawing.</summary>
    private sealed class Window : Game
    {
        private static readonly TimeSpan RepresentAfter = TimeSpan.FromSeconds(1);
        private readonly DesktopHost _host;
        private readonly GraphicsDeviceManager _graphics;
        private SpriteBatch? _blit;
        private bool _drawn;
        private bool _changed;
        private bool _presentOnly;
        private readonly System.Diagnostics.Stopwatch _sincePresent = new();

        public Window(DesktopHost host)
        {
            _host = host;
            var options = host._options;
            _graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = options.Width,
                PreferredBackBufferHeight = options.Height,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, options.FramesPerSecond));
            IsMouseVisible = true;
        }

        public RenderTarget2D? Target { get; private set; }

        public UiRenderer? Renderer { get; private set; }

        protected override void Initialize()
        {
            // Game code may rename the product after the run's options named it, so the title is read when the window shows.
            base.Window.Title = _host._options.Title ?? Application.productName;
            // SDL is up now.
            _host.StartInput();
            base.Initialize();
        }

        protected override void LoadContent()
        {
            var o = _host._options;
            Target = new RenderTarget2D(GraphicsDevice, o.Width, o.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _blit = new SpriteBatch(GraphicsDevice);
            Renderer = new UiRenderer(GraphicsDevice);
        }

        protected override void Update(GameTime gameTime)
        {
            _host.Update(gameTime);
            base.Update(gameTime);
            // Several updates may run before one draw (catching up with the fixed rate): any of them counts.
            _changed |= UiRuntime.DrawList.Changed;
        }

        protected override bool BeginDraw()
        {
            _presentOnly = _drawn && !_changed;
            if (!_presentOnly) return base.BeginDraw();
            // An unchanged draw list would draw the same picture again: the last one stands. It is still shown
            // again once a second, so a window uncovered on a desktop without a compositor does not stay blank.
            if (_sincePresent.Elapsed >= RepresentAfter) return base.BeginDraw();
            _host.FrameDrawn?.Invoke(_host);
            return false;
        }

        protected override void Draw(GameTime gameTime)
        {
            if (!_presentOnly)
            {
                GraphicsDevice.SetRenderTarget(Target);
                GraphicsDevice.Clear(_host._options.Background);
                Renderer!.Draw(UiRuntime.DrawList);
                GraphicsDevice.SetRenderTarget(null);
            }
            GraphicsDevice.Clear(XnaColor.Black);
            _blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
            _blit.Draw(Target, Microsoft.Xna.Framework.Vector2.Zero, XnaColor.White);
            _blit.End();
            base.Draw(gameTime);
            _drawn = true;
            _changed = false;
            _sincePresent.Restart();
            _host.FrameDrawn?.Invoke(_host);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                Renderer?.Dispose();
                _blit?.Dispose();
                Target?.Dispose();
                _graphics.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
