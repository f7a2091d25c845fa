/*
 * Tests the path of a log entry from the two static fronts, FrameworkLog and Log, through the
 * installed ILogHelper to the engine log and, with FileLogHelper, to a file named after the day.
 * Tests that log open a FrameworkScope first, for a fresh folder and engine, and many then open
 * EngineLog.Capture to read what was printed. The installed writer, FileLogHelper.Clock and
 * FileLogHelper.LogFilePath are static, so a writer or clock must be set after the scope is opened
 * and before the entry is logged. Tests of a writer alone call its Log directly; the last ones
 * check that lines stay whole under several threads and processes.
 */
using System.Reflection;
using System.Text;
using Engine.Runtime;
using Framework;

namespace Core.Tests.Framework;

public class LoggingTests
{
    /// <summary>
    /// Compared character by character: this prefix has no space before its dash, while the
    /// exception prefix below has one.
    /// </summary>
    private const string ErrorPrefix = "<color=#CC423B><b>[ERROR] \u25BA </b></color>- ";
    private const string ExceptionPrefix = "<color=#CC423B><b>[EXCEPTION] \u25BA </b></color> - ";

    /// <summary>
    /// A missing writer must stop the call before any formatting: "{0" is an unfinished placeholder
    /// and the null format raises as soon as a writer is installed. Neither Fatal nor a failed
    /// Assert raises in this state.
    /// </summary>
    [Fact]
    public void Without_a_writer_every_call_does_nothing_even_fatal_assert_and_bad_formats()
    {
        using var scope = new FrameworkScope();
        using var capture = EngineLog.Capture();
        FrameworkLog.Fatal("boom");
        // The cast picks the object form; a bare string literal would bind to the string form.
        Log.Fatal((object)"boom");
        Log.Assert(false);
        Log.Assert(false, "idx");
        FrameworkLog.Info("{0", 1);
        FrameworkLog.Info((string?)null, 1, 2);
        Assert.Empty(capture.Entries);
    }

    /// <summary>
    /// The 18 forms are one for object, one for string and sixteen generic ones with 1 to 16 type
    /// parameters. Methods are matched by the names of the enumeration, so a new level needs all
    /// its forms on both fronts.
    /// </summary>
    [Fact]
    public void Every_level_has_eighteen_forms_on_both_fronts()
    {
        foreach (var type in new[] { typeof(FrameworkLog), typeof(Log) })
        {
            foreach (var level in Enum.GetNames<FrameworkLogLevel>())
            {
                var forms = type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == level).ToList();
                Assert.Equal(18, forms.Count);
                Assert.Single(forms, m => !m.IsGenericMethod && m.GetParameters()[0].ParameterType == typeof(object));
                Assert.Single(forms, m => !m.IsGenericMethod && m.GetParameters()[0].ParameterType == typeof(string));
                for (var n = 1; n <= 16; n++)
                    Assert.Single(forms, m => m.IsGenericMethod && m.GetGenericArguments().Length == n);
            }
        }
    }

    [Fact]
    public void Forms_forward_level_and_formatted_text_to_the_writer()
    {
        using var scope = new FrameworkScope();
        var rec = RecordingLogHelper.Install();
        var obj = new object();
        // The object form hands over the object itself, not its text; the comparison below holds
        // only for the same reference.
        FrameworkLog.Debug(obj);
        // The form with a single string does not format, so the placeholder reaches the writer as
        // it stands.
        Log.Info("plain {0}");
        Log.Warning("{0}!", 'c');
        FrameworkLog.Error("{0}-{1}", 1, 2);
        // The largest form, with sixteen arguments: the digits 0 to 9 followed by 10 to 15 give
        // "0123456789101112131415".
        Log.Fatal("{0}{1}{2}{3}{4}{5}{6}{7}{8}{9}{10}{11}{12}{13}{14}{15}", 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);
        Assert.Equal(
            new (FrameworkLogLevel, object?)[]
            {
                (FrameworkLogLevel.Debug, obj), (FrameworkLogLevel.Info, "plain {0}"), (FrameworkLogLevel.Warning, "c!"),
                (FrameworkLogLevel.Error, "1-2"), (FrameworkLogLevel.Fatal, "0123456789101112131415"),
            },
            rec.Entries);
    }

    /// <summary>
    /// Counterpart of the test without a writer: once one is installed the format is really used,
    /// and null is refused.
    /// </summary>
    [Fact]
    public void A_null_format_with_a_writer_raises_the_formatters_error()
    {
        using var scope = new FrameworkScope();
        RecordingLogHelper.Install();
        var e = Assert.Throws<FrameworkException>(() => FrameworkLog.Info((string?)null, 1));
        Assert.Equal("Format is invalid.", e.Message);
    }

    /// <summary>
    /// Fatal is left out because the default writer raises for it and prints nothing. Debug is the
    /// one level whose text gains markup.
    /// </summary>
    public static TheoryData<FrameworkLogLevel, string, LogType> DefaultCases => new()
    {
        { FrameworkLogLevel.Debug, "<color=#888888>abc</color>", LogType.Log },
        { FrameworkLogLevel.Info, "abc", LogType.Log },
        { FrameworkLogLevel.Warning, "abc", LogType.Warning },
        { FrameworkLogLevel.Error, "abc", LogType.Error },
    };

    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void Default_writer_prints_each_level_to_its_engine_channel(FrameworkLogLevel level, string text, LogType channel)
    {
        using var scope = new FrameworkScope();
        using var capture = EngineLog.Capture();
        new DefaultLogHelper().Log(level, "abc");
        var entry = Assert.Single(capture.Entries);
        Assert.Equal(channel, entry.Type);
        // Debug and Info entries carry no stack and can be compared whole. Warning and Error
        // entries have the stack appended, so only their start is fixed.
        if (channel == LogType.Log)
        {
            Assert.Equal(text, entry.Text);
        }
        else
        {
            // The text runs straight into the first stack line: the caller's, the logger's own frames left out.
            Assert.StartsWith(text + "[" + typeof(LoggingTests).FullName + "::" + nameof(Default_writer_prints_each_level_to_its_engine_channel) + "\n", entry.Text);
        }
    }

    [Fact]
    public void Default_writer_raises_at_fatal_with_text_and_stack_and_prints_nothing()
    {
        using var scope = new FrameworkScope();
        using var capture = EngineLog.Capture();
        // Throws accepts exactly System.Exception and no derived type. The bracket after "boom" in
        // the message opens the first stack line, which follows the text without a separator.
        var e = Assert.Throws<Exception>(() => new DefaultLogHelper().Log(FrameworkLogLevel.Fatal, "boom"));
        Assert.IsNotType<FrameworkException>(e);
        Assert.StartsWith("boom[", e.Message);
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void A_level_outside_the_enumeration_raises_the_framework_exception_with_the_message()
    {
        using var scope = new FrameworkScope();
        using var capture = EngineLog.Capture();
        foreach (FrameworkLog.ILogHelper writer in new FrameworkLog.ILogHelper[] { new DefaultLogHelper(), new FileLogHelper() })
        {
            // 7 lies outside the enumeration, and both writers refuse it with the message as the
            // exception's text.
            var e = Assert.Throws<FrameworkException>(() => writer.Log((FrameworkLogLevel)7, "odd"));
            Assert.Equal("odd", e.Message);
        }
        Assert.Empty(capture.Entries);
        // The file writer must refuse the level before it sets up its file, so no path has been
        // chosen.
        Assert.Null(FileLogHelper.LogFilePath);
    }

    [Fact]
    public void Null_messages_are_empty_text()
    {
        using var scope = new FrameworkScope();
        using var capture = EngineLog.Capture();
        var writer = new DefaultLogHelper();
        // Debug puts its colour tags around the empty text as well, while Info prints nothing at
        // all.
        writer.Log(FrameworkLogLevel.Debug, null);
        writer.Log(FrameworkLogLevel.Info, null);
        Assert.Equal(new[] { "<color=#888888></color>", string.Empty }, capture.Entries.Select(e => e.Text));
    }

    [Fact]
    public void Assert_raises_with_the_failed_text_and_the_stack_once_a_writer_is_installed()
    {
        using var scope = new FrameworkScope();
        // Assert raises only with a writer installed, so this has to come before the failing
        // calls.
        FrameworkLog.SetLogHelper(new DefaultLogHelper());
        Log.Assert(true, "fine");
        var e = Assert.Throws<Exception>(() => Log.Assert(false, "idx"));
        // The caller's text is joined to "Assert Failed" without a separator; the stack begins on
        // the next line.
        Assert.StartsWith("Assert Failedidx\n", e.Message);
        Assert.Contains(nameof(Assert_raises_with_the_failed_text_and_the_stack_once_a_writer_is_installed), e.Message);
        e = Assert.Throws<Exception>(() => Log.Assert(false));
        Assert.StartsWith("Assert Failed\n", e.Message);
    }

    [Fact]
    public void File_writer_prints_prefixed_markup_and_writes_the_file_line_without_it()
    {
        using var scope = new FrameworkScope();
        using var capture = EngineLog.Capture();
        // One fixed time gives both the file name, Log20260304.txt, and the stamp in the line,
        // where 89 milliseconds are padded to 089.
        FileLogHelper.Clock = () => new DateTime(2026, 3, 4, 5, 6, 7, 89);
        new FileLogHelper().Log(FrameworkLogLevel.Error, "a<b>c</b>");

        var entry = Assert.Single(capture.Entries);
        Assert.Equal(LogType.Error, entry.Type);
        // The console keeps the caller's own tags and gets the stack; the file line below has
        // neither, so "a<b>c</b>" becomes "ac".
        Assert.StartsWith(ErrorPrefix + "a<b>c</b>[" + typeof(LoggingTests).FullName + "::" + nameof(File_writer_prints_prefixed_markup_and_writes_the_file_line_without_it) + "\n", entry.Text);

        var path = System.IO.Path.Combine(scope.Persistent, "Logs", "Log20260304.txt");
        Assert.Equal(path, FileLogHelper.LogFilePath);
        // Read as raw bytes because reading as text would swallow the byte order mark that is
        // checked next.
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("[2026-03-04 05:06:07.089] [Error] ac\n", Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
    }

    /// <summary>
    /// Fatal leaves through an exception, so the file line must be written first or it would be
    /// lost. The engine log stays empty since the text travels in the exception, and the file calls
    /// the level "Exception".
    /// </summary>
    [Fact]
    public void File_writer_writes_the_line_before_raising_at_fatal_and_prints_nothing()
    {
        using var scope = new FrameworkScope();
        using var capture = EngineLog.Capture();
        FileLogHelper.Clock = () => new DateTime(2026, 3, 4, 23, 0, 0);
        var e = Assert.Throws<Exception>(() => new FileLogHelper().Log(FrameworkLogLevel.Fatal, "boom"));
        Assert.StartsWith(ExceptionPrefix + "boom[", e.Message);
        Assert.Empty(capture.Entries);
        Assert.EndsWith("[Exception] boom\n", File.ReadAllText(FileLogHelper.LogFilePath!));
    }

    /// <summary>
    /// Each row gives the level, the message, the start of the console text and the end of the file
    /// line. The "{0}" row shows that the writer does not format, and the null row that the prefix
    /// stands even without text.
    /// </summary>
    public static TheoryData<FrameworkLogLevel, object?, string, string> FileCases => new()
    {
        { FrameworkLogLevel.Debug, "d", "<color=#00FF18><b>[Debug] \u25BA </b></color> - <color=#888888>d</color>", "[Debug] d" },
        { FrameworkLogLevel.Info, "{0} i", "<color=#A0A0A0><b>[INFO] \u25BA </b></color> - {0} i", "[Info] {0} i" },
        { FrameworkLogLevel.Warning, "w", "<color=#FF9400><b>[WARNING] \u25BA </b></color> - w", "[Warning] w" },
        { FrameworkLogLevel.Info, null, "<color=#A0A0A0><b>[INFO] \u25BA </b></color> - ", "[Info] " },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void File_writer_prefixes_per_level(FrameworkLogLevel level, object? message, string console, string fileTail)
    {
        using var scope = new FrameworkScope();
        using var capture = EngineLog.Capture();
        new FileLogHelper().Log(level, message);
        Assert.StartsWith(console, Assert.Single(capture.Entries).Text);
        var line = File.ReadAllLines(FileLogHelper.LogFilePath!).Single();
        // No clock is set in this test, so only the shape of the stamp can be checked.
        // ReadAllLines drops the byte order mark, which lets the pattern start at the bracket.
        Assert.Matches(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\] ", line);
        Assert.EndsWith(fileTail, line);
    }

    /// <summary>
    /// Adds a stack frame from a class outside the Framework namespace, between the front and the
    /// default writer. Finding the caller must skip this frame too.
    /// </summary>
    private sealed class ForwardingLogHelper : DefaultLogHelper
    {
        public override void Log(FrameworkLogLevel level, object? message) => base.Log(level, "fwd " + message);
    }

    [Fact]
    public void Stack_lines_start_at_the_caller_of_either_front_even_through_a_derived_writer()
    {
        using var scope = new FrameworkScope();
        using var capture = EngineLog.Capture();
        foreach (var writer in new FrameworkLog.ILogHelper[] { new FileLogHelper(), new ForwardingLogHelper() })
        {
            FrameworkLog.SetLogHelper(writer);
            FrameworkLog.Error("a {0}", 1);
            Log.Warning("b");
        }
        var caller = "[" + typeof(LoggingTests).FullName + "::" + nameof(Stack_lines_start_at_the_caller_of_either_front_even_through_a_derived_writer) + "\n";
        // Two writers times two calls. The count is checked first because Zip stops at the shorter
        // sequence and would hide a missing entry.
        Assert.Equal(4, capture.Entries.Count);
        foreach (var (entry, text) in capture.Entries.Zip(new[] { "a 1", "b", "fwd a 1", "fwd b" }))
        {
            // The caller must follow the text directly, which also rules out a frame of
            // ForwardingLogHelper in between. Contains is used because the file writer puts a
            // prefix before the text.
            Assert.Contains(text + caller, entry.Text);
            Assert.DoesNotContain("[Framework.", entry.Text);
        }
    }

    /// <summary>
    /// Opening and closing tags such as b, i, color and size go, with or without a value. Angle
    /// brackets that form no such tag stay, so generic type names and comparisons remain readable.
    /// </summary>
    [Theory]
    [InlineData("x <b>y</b> z", "x y z")]
    [InlineData("<color=red>r</color><size=12>s</size><i>i</i>", "rsi")]
    [InlineData("List<int> and Dictionary<string, int>", "List<int> and Dictionary<string, int>")]
    [InlineData("x <= y >z", "x <= y >z")]
    [InlineData("a < b", "a < b")]
    public void Only_markup_is_stripped_from_file_lines(string text, string expected)
    {
        Assert.Equal(expected, FileLogHelper.StripMarkup(text));
    }

    /// <summary>
    /// The first entry fixes the file, and later ones keep it whatever the clock says, even from
    /// another instance, since the path is static. The stamp in each line still follows the clock,
    /// so the May 1 file holds lines of May 2.
    /// </summary>
    [Fact]
    public void Entries_on_either_side_of_midnight_share_the_first_entrys_file_and_appends_add_no_mark()
    {
        using var scope = new FrameworkScope();
        var writer = new FileLogHelper();
        FileLogHelper.Clock = () => new DateTime(2026, 5, 1, 23, 59, 59, 999);
        writer.Log(FrameworkLogLevel.Info, "before");
        FileLogHelper.Clock = () => new DateTime(2026, 5, 2, 0, 0, 0, 1);
        writer.Log(FrameworkLogLevel.Info, "after");
        new FileLogHelper().Log(FrameworkLogLevel.Info, "other instance");

        var logs = Directory.GetFiles(System.IO.Path.Combine(scope.Persistent, "Logs"));
        Assert.Equal("Log20260501.txt", System.IO.Path.GetFileName(Assert.Single(logs)));
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(logs[0]));
        // Splitting at the mark gives one piece more than there are marks, so the subtraction
        // counts them: exactly one, at the start of the file.
        Assert.Equal(1, text.Split('\uFEFF').Length - 1);
        Assert.Equal(
            new[] { "\uFEFF[2026-05-01 23:59:59.999] [Info] before", "[2026-05-02 00:00:00.001] [Info] after", "[2026-05-02 00:00:00.001] [Info] other instance" },
            text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_run_of_the_same_day_appends_to_the_existing_file()
    {
        using var scope = new FrameworkScope();
        var logs = System.IO.Path.Combine(scope.Persistent, "Logs");
        Directory.CreateDirectory(logs);
        var path = System.IO.Path.Combine(logs, "Log20260501.txt");
        // The mark is written as a character in the text, and the encoding is told not to add its
        // own, so the file starts with just one. The expected result shows that appending keeps
        // the old line and adds no second mark.
        File.WriteAllText(path, "\uFEFFearlier run\n", new UTF8Encoding(false));
        FileLogHelper.Clock = () => new DateTime(2026, 5, 1, 12, 0, 0);
        new FileLogHelper().Log(FrameworkLogLevel.Info, "later run");
        Assert.Equal("\uFEFFearlier run\n[2026-05-01 12:00:00.000] [Info] later run\n", Encoding.UTF8.GetString(File.ReadAllBytes(path)));
    }

    [Fact]
    public void A_failed_file_set_up_is_an_engine_warning_and_the_next_entry_tries_again()
    {
        using var scope = new FrameworkScope();
        // A file where the folder should be makes the set-up fail.
        File.WriteAllText(System.IO.Path.Combine(scope.Persistent, "Logs"), "in the way");
        using var capture = EngineLog.Capture();
        var writer = new FileLogHelper();
        // Only the file line is lost: the entry itself still reaches the engine log, next to the
        // warning about the failed write.
        writer.Log(FrameworkLogLevel.Info, "lost");
        Assert.Contains(capture.Entries, e => e.Type == LogType.Warning && e.Text.StartsWith("[LogToFile] Write failed: ", StringComparison.Ordinal));
        Assert.Contains(capture.Entries, e => e.Type == LogType.Log && e.Text.EndsWith("lost", StringComparison.Ordinal));
        // The path stays null after a failed set-up, and the next entry on the same writer sets up
        // the file afresh.
        Assert.Null(FileLogHelper.LogFilePath);

        File.Delete(System.IO.Path.Combine(scope.Persistent, "Logs"));
        writer.Log(FrameworkLogLevel.Info, "kept");
        // Single shows that the lost entry is not written later.
        Assert.EndsWith("[Info] kept", File.ReadAllLines(FileLogHelper.LogFilePath!).Single());
    }

    [Fact]
    public void Eight_threads_leave_eighty_thousand_whole_lines()
    {
        using var scope = new FrameworkScope();
        const int threads = 8, perThread = 10_000;
        var writer = new FileLogHelper();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // The 40 letters are derived from the thread number, thread 2 writing "c" for
            // instance, so a line mixed from two threads shows up as a letter that does not fit
            // its number.
            for (var i = 0; i < perThread; i++)
                writer.Log(FrameworkLogLevel.Info, $"t{t} n{i} <b>payload</b> {new string((char)('a' + t), 40)}");
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var lines = File.ReadAllLines(FileLogHelper.LogFilePath!);
        // The count finds lost or split lines, the pattern finds torn ones, and the set finds a
        // line written twice.
        Assert.Equal(threads * perThread, lines.Length);
        var seen = new HashSet<string>();
        foreach (var line in lines)
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^\uFEFF?\[[^\]]+\] \[Info\] t(\d) n(\d+) payload ([a-h]{40})$");
            Assert.True(m.Success, line);
            Assert.Equal(new string((char)('a' + int.Parse(m.Groups[1].Value)), 40), m.Groups[3].Value);
            Assert.True(seen.Add(m.Groups[1].Value + "/" + m.Groups[2].Value));
        }
    }

    /// <summary>
    /// Each action leaves the path missing or the file empty, by a different route. The name beside
    /// it serves only to label a failure.
    /// </summary>
    public static TheoryData<string, Action<string>> TakenAway => new()
    {
        { "deleted", File.Delete },
        { "renamed", path => File.Move(path, path + ".old") },
        { "truncated", path => File.WriteAllBytes(path, Array.Empty<byte>()) },
        { "deleted with its folder", path => Directory.Delete(System.IO.Path.GetDirectoryName(path)!, true) },
    };

    [Theory]
    [MemberData(nameof(TakenAway))]
    public void The_line_after_the_file_was_taken_away_starts_it_again_with_its_mark(string what, Action<string> takeAway)
    {
        using var scope = new FrameworkScope();
        using var capture = EngineLog.Capture();
        FileLogHelper.Clock = () => new DateTime(2026, 5, 1, 12, 0, 0);
        var writer = new FileLogHelper();
        writer.Log(FrameworkLogLevel.Info, "first");
        var path = FileLogHelper.LogFilePath!;
        takeAway(path);
        // The same writer has to notice, before this line, that its file is gone or empty, and
        // start it again with a mark. The third line then appends without one.
        writer.Log(FrameworkLogLevel.Info, "second");
        writer.Log(FrameworkLogLevel.Info, "third");
        // The bytes are printed in hex on failure because the mark cannot be seen in plain text.
        Assert.True(
            "\uFEFF[2026-05-01 12:00:00.000] [Info] second\n[2026-05-01 12:00:00.000] [Info] third\n" == Encoding.UTF8.GetString(File.ReadAllBytes(path)),
            $"{what}: {Convert.ToHexString(File.ReadAllBytes(path))}");
        // Starting the file again is no failure, so no warning may appear.
        Assert.DoesNotContain(capture.Entries, e => e.Type == LogType.Warning);
    }

    [Fact]
    public void Two_processes_appending_to_one_file_leave_twenty_thousand_whole_lines()
    {
        using var scope = new FrameworkScope();
        const int perProcess = 10_000;
        // ToArray matters: the query starts a process for each tag, and a second enumeration would
        // start further ones.
        var children = new[] { "A", "B" }.Select(tag =>
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { System.IO.Path.Combine(AppContext.BaseDirectory, "logwriter.dll"), scope.Root, tag, perProcess.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            return System.Diagnostics.Process.Start(psi)!;
        }).ToArray();
        try
        {
            // Both start appending at once, after their start-up, so that their lines interleave.
            var deadline = DateTime.UtcNow.AddSeconds(120);
            // Each child announces itself with a file named after its tag; the first child is "A"
            // by the order of the array above. The "go" file is written only when both are there.
            while (!children.All(c => File.Exists(scope.PathOf("ready-" + (c == children[0] ? "A" : "B")))))
            {
                Assert.True(DateTime.UtcNow < deadline, "the writers did not start in 120 s");
                // A child that has already ended will not become ready, so the test fails now and
                // does not wait for the deadline.
                Assert.DoesNotContain(children, c => c.HasExited);
                Thread.Sleep(20);
            }
            File.WriteAllText(scope.PathOf("go"), "");
            foreach (var child in children)
            {
                // The time left can be negative, so it is raised to at least 1 ms before a minute
                // of grace is added: 5 s past the deadline still allows 60,001 ms.
                Assert.True(child.WaitForExit(Math.Max(1, (int)(deadline - DateTime.UtcNow).TotalMilliseconds) + 60_000), "a writer did not finish");
                Assert.True(child.ExitCode == 0, child.StandardError.ReadToEnd());
            }
        }
        finally
        {
            // Runs after a failed check too, and before the scope is disposed, so no child is left
            // writing into the folder while it is being deleted.
            foreach (var child in children)
            {
                if (!child.HasExited) child.Kill(true);
                child.Dispose();
            }
        }

        var seen = new HashSet<string>();
        // More than one file is accepted, as a process names its file after the day of its own
        // first entry. Each file must have its own mark and end with a full line.
        var files = Directory.GetFiles(System.IO.Path.Combine(scope.Persistent, "Logs"));
        foreach (var file in files)
        {
            var text = Encoding.UTF8.GetString(File.ReadAllBytes(file));
            Assert.StartsWith("\uFEFF", text);
            Assert.EndsWith("\n", text);
            // Cuts off the mark and the last line break, so that Split yields no empty last piece.
            // A second mark inside the text would fail the pattern, which demands a bracket first.
            foreach (var line in text[1..^1].Split('\n'))
            {
                var m = System.Text.RegularExpressions.Regex.Match(line, @"^\[[^\]]+\] \[Info\] ([AB]) n(\d+) payload x{40}$");
                Assert.True(m.Success, $"not a whole line in {file}: '{line}'");
                // Tag and number together identify a line, "A12" for example, so both children may
                // use the same numbers.
                Assert.True(seen.Add(m.Groups[1].Value + m.Groups[2].Value), line);
            }
        }
        // The pattern and the set have excluded torn and repeated lines; this total excludes lost
        // ones, over all files together.
        Assert.Equal(2 * perProcess, seen.Count);
    }
}
