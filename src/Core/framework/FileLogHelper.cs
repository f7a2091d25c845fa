using System.Globalization;
using System.Text;
using Engine.Runtime;

namespace Framework;

/// <summary>
/// Debug-mode writer: prints entries with a coloured level tag and appends each one, without markup, to
/// the log file named by the day of the first entry. Every instance writes to the same file.
/// </summary>
public partial class FileLogHelper : FrameworkLog.ILogHelper
{
    public enum ELogLevel
    {
        Info = 0,
        Debug = 1,
        Assert = 2,
        Warning = 3,
        Error = 4,
        Exception = 5,
    }

    public const ELogLevel FilterLevel = ELogLevel.Info;

    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };
    private static readonly byte[] LineEnd = Encoding.UTF8.GetBytes(Environment.NewLine);

    private static readonly object _fileLock = new();
    private static string? _logFilePath;
    private static bool _logFileInitialized;

    [ThreadStatic] private static byte[]? t_lineBuffer;

    /// <summary>Local time of entries and of the file name; tests move it across midnight.</summary>
    internal static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public virtual void Log(FrameworkLogLevel level, object? message)
    {
        var text = LogWriterCore.EntryText(level, message, out var consoleLevel);
        LogImp((ELogLevel)consoleLevel, text);
    }

    protected void LogImp(ELogLevel type, string logString)
    {
        if (type < FilterLevel) return;
        var builder = GetFormatString(type, logString, false);
        if (LogWriterCore.CarriesStack((DefaultLogHelper.ELogLevel)type))
            LogWriterCore.AppendStackFrames(builder);
        var consoleText = builder.ToString();
        AppendEntry(Clock(), type, logString);
        LogWriterCore.Output((DefaultLogHelper.ELogLevel)type, consoleText);
    }

    /// <summary>Fills this thread's builder with the level's prefix around the text (stack lines not included).</summary>
    protected StringBuilder GetFormatString(ELogLevel eLogLevel, string logString, bool bColor)
    {
        var builder = LogWriterCore.Builder();
        // Every prefix ends in its one placeholder, so the text is appended as is: braces in it stay text.
        builder.Append(PrefixOf(eLogLevel)).Append(logString);
        return builder;
    }

    private static string PrefixOf(ELogLevel level) => level switch
    {
        ELogLevel.Info => "<color=#A0A0A0><b>[INFO] \u25BA </b></color> - ",
        ELogLevel.Debug => "<color=#00FF18><b>[Debug] \u25BA </b></color> - ",
        ELogLevel.Warning => "<color=#FF9400><b>[WARNING] \u25BA </b></color> - ",
        ELogLevel.Error => "<color=#CC423B><b>[ERROR] \u25BA </b></color>- ",
        ELogLevel.Exception => "<color=#CC423B><b>[EXCEPTION] \u25BA </b></color> - ",
        _ => string.Empty,
    };

    /// <summary>
    /// Removes colour markup and rich-text tags only; other angle-bracketed text ("List&lt;int&gt;", "a &lt;= b")
    /// is part of the message and stays.
    /// </summary>
    internal static string StripMarkup(string text) => ConsoleMarkup.Strip(text);

    protected void InitLogFile()
    {
        lock (_fileLock) InitLogFileLocked();
    }

    private static void InitLogFileLocked()
    {
        if (_logFileInitialized) return;
        var folder = System.IO.Path.Combine(Application.persistentDataPath, "Logs");
        Directory.CreateDirectory(folder);
        var name = string.Format(CultureInfo.InvariantCulture, "Log{0:yyyyMMdd}.txt", Clock());
        _logFilePath = System.IO.Path.Combine(folder, name);
        _logFileInitialized = true;
    }

    /// <summary>Appends one line to the log file; a failure is an engine warning, never the caller's problem.</summary>
    protected internal static void WriteLogToFile(string log)
    {
        try
        {
            var buffer = LineBuffer(Encoding.UTF8.GetMaxByteCount(log.Length) + LineEnd.Length);
            var count = Encoding.UTF8.GetBytes(log, buffer);
            LineEnd.CopyTo(buffer, count);
            AppendLocked(new ReadOnlySpan<byte>(buffer, 0, count + LineEnd.Length));
        }
        catch (Exception e)
        {
            EngineLog.LogWarning("[LogToFile] Write failed: " + e.Message);
        }
    }

    /// <summary>
    /// The file line of an entry, "[yyyy-MM-dd HH:mm:ss.fff] [Level] text" with the markup removed, composed
    /// straight into this thread's byte buffer, then appended.
    /// </summary>
    private static void AppendEntry(DateTime time, ELogLevel level, string logString)
    {
        try
        {
            var text = StripMarkup(logString);
            var head = LevelHeads[(int)level];
            var buffer = LineBuffer(TimeLength + head.Length + Encoding.UTF8.GetMaxByteCount(text.Length) + LineEnd.Length);
            buffer[0] = (byte)'[';
            if (!time.TryFormat(buffer.AsSpan(1), out var written, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
                throw new FormatException("time stamp does not fit");
            var count = 1 + written;
            head.CopyTo(buffer, count);
            count += head.Length;
            count += Encoding.UTF8.GetBytes(text, 0, text.Length, buffer, count);
            LineEnd.CopyTo(buffer, count);
            AppendLocked(new ReadOnlySpan<byte>(buffer, 0, count + LineEnd.Length));
        }
        catch (Exception e)
        {
            EngineLog.LogWarning("[LogToFile] Write failed: " + e.Message);
        }
    }

    // "[" + 23 characters of time stamp, with room to spare.
    private const int TimeLength = 32;

    // "] [Level] " per console level, in the enumeration's order.
    private static readonly byte[][] LevelHeads = Enum.GetNames<ELogLevel>().Select(n => Encoding.UTF8.GetBytes("] [" + n + "] ")).ToArray();

    private static byte[] LineBuffer(int size)
    {
        var buffer = t_lineBuffer;
        if (buffer is null || buffer.Length < size)
            t_lineBuffer = buffer = new byte[Math.Max(size, 512)];
        return buffer;
    }

    /// <summary>
    /// One append under the lock, so lines of this process never interleave: the file is opened, written at its
    /// end and closed for each entry, so a file deleted, renamed or truncated meanwhile is taken up by the next
    /// line, and other processes appending to it keep their lines whole. A new or empty file starts with the
    /// byte-order mark.
    /// </summary>
    private static void AppendLocked(ReadOnlySpan<byte> line)
    {
        lock (_fileLock)
        {
            InitLogFileLocked();
            AppendOnlyFile.Append(_logFilePath!, line, Utf8Bom);
        }
    }

    /// <summary>The file entries go to, once the first entry has fixed it.</summary>
    internal static string? LogFilePath
    {
        get { lock (_fileLock) return _logFilePath; }
    }

    /// <summary>Forgets the log file so that the next entry fixes a new one.</summary>
    internal static void Reset()
    {
        lock (_fileLock)
        {
            _logFilePath = null;
            _logFileInitialized = false;
        }
        Clock = () => DateTime.Now;
    }
}
