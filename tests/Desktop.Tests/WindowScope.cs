using System.Diagnostics;
using Engine.Desktop;
using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>
/// One window host for one test, the only host of the test: the engine starts with it (the system's layers
/// too), its frames run with its real clock, and it tears the engine down at the end. Data folders lie in a
/// temp folder of the test.
/// </summary>
public sealed class WindowScope : IDisposable
{
    public WindowScope(string name, Microsoft.Xna.Framework.Color? background = null, Func<DesktopHostOptions, DesktopHostOptions>? configure = null)
    {
        Dir = Directory.CreateTempSubdirectory(name + "-").FullName;
        EngineLog.ConsoleEnabled = false;
        var run = new RunOptions { PersistentDataPath = Path.Combine(Dir, "persistent"), TemporaryCachePath = Path.Combine(Dir, "cache") };
        Directory.CreateDirectory(run.PersistentDataPath);
        Directory.CreateDirectory(run.TemporaryCachePath);
        var options = new DesktopHostOptions { SystemLayers = global::Launch.SystemLayers.All, RunOptions = run };
        if (background is { } colour) options = options with { Background = colour };
        Window = new DesktopHost(configure?.Invoke(options) ?? options);
        Log = EngineLog.Capture();
    }

    public string Dir { get; }

    public DesktopHost Window { get; }

    public EngineLog.LogCapture Log { get; }

    /// <summary>Runs window frames.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Window.RunOneFrame();
    }

    /// <summary>Runs frames, then reads the last drawn frame.</summary>
    public Pixels Capture(int frames = 0)
    {
        Frames(frames);
        return new Pixels(Window.CapturePixels(), Window.FrameWidth, Window.FrameHeight);
    }

    /// <summary>Keeps the last drawn frame beside the test binaries, for a look by eye, and reads it.</summary>
    public Pixels Shot(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        Window.SaveScreenshot(Path.Combine(folder, name + ".png"));
        return Capture();
    }

    /// <summary>Runs window frames until the condition holds, failing with the log when it does not within the time.</summary>
    public void Until(Func<bool> condition, string what, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new Xunit.Sdk.XunitException($"Timed out after {seconds} s waiting for {what}. Log:\n" + string.Join("\n", Log.Entries.Select(e => $"[{e.Type}] {e.Text}")));
            Window.RunOneFrame();
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        Window.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
