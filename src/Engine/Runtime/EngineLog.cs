using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>
/// The engine log: console output plus a log-message event. Safe from any thread; listeners run on the
/// thread that logged.
/// </summary>
public static class EngineLog
{
    private static readonly object ConsoleLock = new();
    private static readonly List<List<LogEntry>> Captures = new();

    // Log texts carry rich-text markup: a terminal shows it as colours, a pipe or file gets it stripped.
    private static readonly Lazy<ConsoleMarkup.Colors> OutColors = new(() => ConsoleMarkup.ColorsOf(Console.IsOutputRedirected));
    private static readonly Lazy<ConsoleMarkup.Colors> ErrorColors = new(() => ConsoleMarkup.ColorsOf(Console.IsErrorRedirected));

    /// <summary>Raised for every entry, on the logging thread, with text, stack trace and type.</summary>
    public static event Action<string, string, LogType>? LogMessageReceived;

    /// <summary>When false nothing is written to the console (tests keep their output quiet).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", LogType.Log, null);
    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", LogType.Warning, null);
    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", LogType.Error, null);
    public static void LogAssertion(object? message) => Write(message?.ToString() ?? "Null", LogType.Assert, null);

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write($"{exception.GetType().FullName}: {exception.Message}", LogType.Exception, exception.StackTrace ?? string.Empty);
    }

    private static void Write(string text, LogType type, string? stackTrace)
    {
        stackTrace ??= type is LogType.Log ? string.Empty : new StackTrace(2, false).ToString();
        var entry = new LogEntry(text, stackTrace, type);
        lock (Captures)
        {
            foreach (var capture in Captures)
                capture.Add(entry);
        }
        if (ConsoleEnabled)
        {
            lock (ConsoleLock)
            {
                var toOut = type is LogType.Log;
                var line = ConsoleMarkup.Render(toOut ? text : $"[{type}] {text}", toOut ? OutColors.Value : ErrorColors.Value);
                (toOut ? Console.Out : Console.Error).WriteLine(line);
            }
        }
        var handler = LogMessageReceived;
        if (handler is null) return;
        foreach (var listener in handler.GetInvocationList())
        {
            try
            {
                ((Action<string, string, LogType>)listener)(text, stackTrace, type);
            }
            catch (Exception e)
            {
                // A broken listener must not break logging for the others, nor log recursively through itself.
                if (ConsoleEnabled)
                    lock (ConsoleLock) Console.Error.WriteLine($"[Error] log listener failed: {e.Message}");
            }
        }
    }

    /// <summary>Collects every entry logged while the returned capture is open, from any thread.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogEntry> _entries = new();

        internal LogCapture()
        {
            lock (Captures) Captures.Add(_entries);
        }

        public IReadOnlyList<LogEntry> Entries
        {
            get { lock (Captures) return _entries.ToArray(); }
        }

        public IEnumerable<LogEntry> OfType(LogType type) => Entries.Where(e => e.Type == type);

        public bool Contains(string fragment, LogType? type = null) =>
            Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal) && (type is null || e.Type == type));

        public void Clear()
        {
            lock (Captures) _entries.Clear();
        }

        public void Dispose()
        {
            lock (Captures) Captures.Remove(_entries);
        }
    }
}
