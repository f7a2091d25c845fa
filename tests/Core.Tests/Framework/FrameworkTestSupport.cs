using Engine.Runtime;
using Framework;

namespace Core.Tests.Framework;

/// <summary>A temp folder plus a fresh engine and framework, removed again after the test.</summary>
public sealed class FrameworkScope : IDisposable
{
    public FrameworkScope()
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmarch-fw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost(Root, systemLayers: global::Launch.SystemLayers.All);
        EngineLog.ConsoleEnabled = false;
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public string Persistent => Application.persistentDataPath;

    public string PathOf(string relative) => System.IO.Path.Combine(Root, relative);

    public void Dispose()
    {
        Host.Dispose();
        EngineLog.ConsoleEnabled = true;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>A log writer that keeps what it was given.</summary>
public sealed class RecordingLogHelper : FrameworkLog.ILogHelper
{
    private readonly List<(FrameworkLogLevel Level, object? Message)> _entries = new();

    public IReadOnlyList<(FrameworkLogLevel Level, object? Message)> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Texts(FrameworkLogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message?.ToString() ?? string.Empty);

    public void Log(FrameworkLogLevel level, object? message)
    {
        lock (_entries) _entries.Add((level, message));
    }

    /// <summary>Installs a new recorder as the framework's writer.</summary>
    public static RecordingLogHelper Install()
    {
        var helper = new RecordingLogHelper();
        FrameworkLog.SetLogHelper(helper);
        return helper;
    }
}

/// <summary>File-system states that even root cannot get past, for failure paths.</summary>
public static class FileBlocks
{
    /// <summary>Holds the file open exclusively: other opens of it fail until disposed.</summary>
    public static IDisposable Locked(string path) => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

    /// <summary>
    /// Makes a file or folder immutable (no writes, no deletion inside, even for root) until disposed; null
    /// when the file system does not support it.
    /// </summary>
    public static IDisposable? Immutable(string path)
    {
        if (!Chattr("+i", path)) return null;
        return new Undo(() => Chattr("-i", path));
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(flag);
            psi.ArgumentList.Add(path);
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private sealed class Undo(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
