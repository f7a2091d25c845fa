using System.Globalization;
using System.Text;
using Engine.Runtime;
using Newtonsoft.Json;

namespace Engine.Native;

/// <summary>
/// The crash-report service of the native host: each report the host's "reportError" receives is appended,
/// as one JSON line (time in UTC, message, stack trace), to <see cref="FileName"/> in the folder
/// "CrashReports" of the persistent data folder. Safe from any thread.
/// </summary>
public static class CrashReportService
{
    public const string FolderName = "CrashReports";
    public const string FileName = "crash_reports.jsonl";

    private static readonly object Gate = new();
    private static readonly UTF8Encoding Utf8 = new(false);

    public static string FilePath => Path.Combine(Application.persistentDataPath, FolderName, FileName);

    /// <summary>Appends one report; a failure to write raises with the file's name.</summary>
    public static void Append(string? message, string? stackTrace)
    {
        var line = JsonConvert.SerializeObject(new
        {
            time = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            message,
            stackTrace,
        }) + "\n";
        var file = FilePath;
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                // One write of a whole line, so a reader never sees half a report from this process.
                using var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read);
                var bytes = Utf8.GetBytes(line);
                stream.Write(bytes, 0, bytes.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Crash report could not be written to {file}: {e.Message}", e);
            }
        }
    }

    /// <summary>The reports in the file, oldest first; a damaged line raises with its number.</summary>
    public static IReadOnlyList<CrashReport> ReadAll()
    {
        var file = FilePath;
        lock (Gate)
        {
            if (!File.Exists(file)) return Array.Empty<CrashReport>();
            var list = new List<CrashReport>();
            var number = 0;
            foreach (var line in File.ReadLines(file, Utf8))
            {
                number++;
                if (line.Length == 0) continue;
                try
                {
                    var entry = JsonConvert.DeserializeAnonymousType(line, new { time = "", message = (string?)null, stackTrace = (string?)null }, new JsonSerializerSettings { DateParseHandling = DateParseHandling.None })!;
                    var time = DateTime.ParseExact(entry.time, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                    list.Add(new CrashReport(time, entry.message, entry.stackTrace));
                }
                catch (Exception e) when (e is JsonException or FormatException or ArgumentNullException)
                {
                    throw new InvalidDataException($"Crash report file {file}, line {number}: {e.Message}", e);
                }
            }
            return list;
        }
    }
}
