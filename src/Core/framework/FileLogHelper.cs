using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Runtime;
using Microsoft.Win32.SafeHandles;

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

    // Kept open between entries (under _fileLock); each entry is written straight to the file at its
    // current end, so a line is on disk when the call returns.
    private static SafeFileHandle? s_handle;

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
        WriteLogToFile(FileLine(Clock(), type, logString));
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

    /// <summary>"[yyyy-MM-dd HH:mm:ss.fff] [Level] text" with the writer's markup removed.</summary>
    internal static string FileLine(DateTime time, ELogLevel level, string logString) =>
        string.Format(CultureInfo.InvariantCulture, "[{0:yyyy-MM-dd HH:mm:ss.fff}] [{1}] {2}", time, level, StripMarkup(logString));

    /// <summary>
    /// Removes colour markup and rich-text tags only; other angle-bracketed text ("List&lt;int&gt;", "a &lt;= b")
    /// is part of the message and stays.
    /// </summary>
    internal static string StripMarkup(string text) =>
        text.Contains('<') ? RichTextTag().Replace(text, string.Empty) : text;

    [GeneratedRegex(
        @"<(?:/?(?:b|i|u|s|sub|sup|mark|color|size|material|font|link|align|alpha|style|noparse|nobr|lowercase|uppercase|smallcaps|indent|line-height|margin|mspace|cspace|voffset|width|rotate|pos|space)(?:=[^<>\r\n]*)?|(?:quad|sprite)(?:[=\s][^<>\r\n]*)?)>",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex RichTextTag();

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
            // Encode before taking the lock so that concurrent writers only queue for the write itself.
            var max = Encoding.UTF8.GetMaxByteCount(log.Length) + LineEnd.Length;
            var buffer = t_lineBuffer;
            if (buffer is null || buffer.Length < max)
                t_lineBuffer = buffer = new byte[Math.Max(max, 512)];
            var count = Encoding.UTF8.GetBytes(log, buffer);
            LineEnd.CopyTo(buffer, count);
            count += LineEnd.Length;
            var line = new ReadOnlySpan<byte>(buffer, 0, count);

            lock (_fileLock)
            {
                InitLogFileLocked();
                var handle = s_handle ??= File.OpenHandle(_logFilePath!, FileMode.OpenOrCreate, FileAccess.Write,
                    FileShare.ReadWrite | FileShare.Delete);
                try
                {
                    // Written at the file's current end, not a remembered offset, so another run of the same
                    // day (or a truncation) is respected; a new or emptied file starts with the byte-order mark.
                    var end = RandomAccess.GetLength(handle);
                    if (end == 0)
                    {
                        RandomAccess.Write(handle, Utf8Bom, 0);
                        end = Utf8Bom.Length;
                    }
                    RandomAccess.Write(handle, line, end);
                }
                catch
                {
                    CloseFileLocked();
                    throw;
                }
            }
        }
        catch (Exception e)
        {
            EngineLog.LogWarning("[LogToFile] Write failed: " + e.Message);
        }
    }

    private static void CloseFileLocked()
    {
        s_handle?.Dispose();
        s_handle = null;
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
            CloseFileLocked();
            _logFilePath = null;
            _logFileInitialized = false;
        }
        Clock = () => DateTime.Now;
    }
}
