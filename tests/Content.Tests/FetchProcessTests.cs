/*
 * Runs the package tool as a child process against a local server and judges it by its exit code,
 * its output, the requests the server saw and the files left in the cache. Several tests run a
 * fetch to its end, damage the cache or set faults on the server, and fetch again. Tests that must
 * act while a fetch is running start it, gather its lines with Collect and poll with Until. Each
 * test has its own fixture with server, faults, request list and folders, so a request count taken
 * before a run separates that run's requests from earlier ones.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Assets;
using Engine.Runtime;
using Tests.Shared;

namespace Content.Tests;

/// <summary>The package tool's fetch as a real process over a data folder that already holds a cache.</summary>
public sealed class FetchProcessTests : IDisposable
{
    private readonly PackageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private string Data => Path.Combine(_f.Root, "persistent");

    /// <summary>
    /// Repeats the cache's folder layout, so it has to change together with it.
    /// </summary>
    private string CachedFile(string name) => Path.Combine(Data, "Packages", "DefaultPackage", "files", name);

    /// <summary>
    /// Gives file i a length of 100,000 + i bytes, so no two are alike, and returns the names in
    /// the manifest's order. An index into the result is a place in the manifest, not the number in
    /// a source name.
    /// </summary>
    private string[] Build(int files = 4)
    {
        for (var i = 0; i < files; i++) _f.AddSource($"Assets/Data/f{i}.bin", PackageFixture.RandomBytes(100_000 + i, i));
        _f.BuildAndServe();
        return _f.Built!.Manifest.Files.Select(x => x.Name).ToArray();
    }

    [Fact]
    public void A_cached_file_with_one_flipped_byte_is_found_removed_and_fetched_again_before_the_fetch_says_done()
    {
        var names = Build();
        var (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);

        var damaged = CachedFile(names[2]);
        var bytes = File.ReadAllBytes(damaged);
        // Flipping one bit keeps the length, so a size check alone would pass and only the hash
        // can show the damage.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(damaged, bytes);
        var before = _f.Requests.Count;

        (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        Assert.Contains($"Package file {names[2]} in the cache failed its check (its SHA-256 is", output);
        // Of the four files three were intact and one was replaced, and the request list below
        // confirms that only that one was asked for.
        Assert.Contains("done: 3 cached files checked (size and SHA-256), 1 downloaded and checked", output);
        Assert.Equal(["/" + names[2]], Bundles(before));
        Assert.Equal(_f.Built!.Manifest.FindFile(names[2])!.Sha256, PackageFiles.HashFile(damaged));
    }

    [Fact]
    public void Cached_files_removed_while_the_fetch_checks_the_cache_are_fetched_again_and_the_fetch_succeeds()
    {
        // The number of files must be large enough that the check is still far from the last 200
        // when the stop signal arrives.
        const int count = 5000, removed = 200;
        for (var i = 0; i < count; i++) _f.AddSource($"Assets/Data/f{i:D4}.bin", PackageFixture.RandomBytes(1024, i));
        _f.BuildAndServe();
        var files = _f.Built!.Manifest.Files;
        // The cache holds every file: the fetch checks each one and has nothing to download.
        var folder = Path.GetDirectoryName(CachedFile(files[0].Name))!;
        Directory.CreateDirectory(folder);
        // Copies straight from the served folder, so the server has seen no bundle request before
        // the fetch starts.
        foreach (var f in files) File.Copy(Path.Combine(_f.Out, f.Name), CachedFile(f.Name));

        // At the check's first read of a cached file the process is stopped, the last files it checks are
        // removed (as a cleaner or another process evicting them would), and it goes on.
        var gone = files.TakeLast(removed).Select(f => f.Name).ToArray();
        using var firstRead = new ManualResetEventSlim();
        // A last-access event reports that a file in the folder was read, which shows from outside
        // that the check has begun. The test must not read cached files itself before that point.
        using var watcher = new FileSystemWatcher(folder) { NotifyFilter = NotifyFilters.LastAccess };
        watcher.Changed += (_, _) => firstRead.Set();
        // Has to be on before the process starts, or the first read could go unnoticed.
        watcher.EnableRaisingEvents = true;
        using var fetch = _f.StartFetch(Data);
        var output = Collect(fetch);
        Assert.True(firstRead.Wait(TimeSpan.FromSeconds(60)), "the fetch read no cached file: " + string.Join("\n", output));
        ChildProcess.Signal(fetch, ChildProcess.SIGSTOP);
        try
        {
            foreach (var name in gone) File.Delete(CachedFile(name));
        }
        finally
        {
            // Stands in a finally block so that a failed deletion cannot leave the child stopped
            // for good.
            ChildProcess.Signal(fetch, ChildProcess.SIGCONT);
        }

        Assert.True(fetch.WaitForExit(TimeSpan.FromSeconds(120)), "the fetch did not end");
        // The wait with a timeout can return before the redirected output has been delivered. The
        // call without one also waits for the end of the streams, so the text read next is
        // complete.
        fetch.WaitForExit();
        var text = string.Join("\n", output);
        Assert.True(fetch.ExitCode == 0, text);
        // With 5000 files and 200 removed, 4800 are checked and 200 downloaded.
        Assert.Contains($"done: {count - removed} cached files checked (size and SHA-256), {removed} downloaded and checked", text);
        // A file that vanishes during the check counts as one to download, not as a failure, so
        // the word must not appear in any form.
        Assert.DoesNotContain("fail", text, StringComparison.OrdinalIgnoreCase);
        Assert.All(gone, name => Assert.Equal(1, _f.RequestsFor(name)));
        // Together with one request for each removed file, a total of 200 shows that no other
        // bundle was fetched.
        Assert.Equal(removed, _f.Requests.Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)));
        _f.AssertCacheSound();
        Assert.Equal(count, _f.Cached().Length);
    }

    [Theory]
    [MemberData(nameof(ForeignEntry.Kinds), MemberType = typeof(ForeignEntry))]
    public void What_is_no_file_of_the_cache_at_a_cached_name_is_replaced_by_the_file_and_the_next_fetch_downloads_nothing(ForeignKind kind)
    {
        var names = Build(2);
        var (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        var path = CachedFile(names[1]);
        // Lies beside the data folder, not in it, so a link laid at the cached name can lead out
        // of the cache.
        var outside = Path.Combine(_f.Root, "elsewhere", names[1]);
        ForeignEntry.Lay(path, kind, outside);
        var before = _f.Requests.Count;

        (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        Assert.DoesNotMatch(@"\w+Exception\b", output);
        Assert.Contains("done: 1 cached files checked (size and SHA-256), 1 downloaded and checked", output);
        Assert.Equal(["/" + names[1]], Bundles(before));
        // Looks at the entry itself without following links; otherwise a link to a good file would
        // pass as a file.
        Assert.True(FileKinds.TryStat(path, out var entry, out _, followLinks: false) && entry.Kind == FileKinds.Kind.File, $"{path} is {entry.Kind}");
        Assert.Equal(_f.Built!.Manifest.FindFile(names[1])!.Sha256, PackageFiles.HashFile(path));
        _f.AssertCacheSound();
        // The file at the link's far end must be there with the served content once the cached
        // entry has been replaced.
        if (kind == ForeignKind.LinkOut) Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Out, names[1])), File.ReadAllBytes(outside));
        if (kind == ForeignKind.Folder)
        {
            // Moved aside whole, with what was in it.
            var aside = Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(path)!));
            Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, ForeignEntry.KeptInFolder)));
        }

        before = _f.Requests.Count;
        (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        // The replacement must stand up to the next check, so a third run finds both files good
        // and requests no bundle.
        Assert.Contains("done: 2 cached files checked (size and SHA-256), 0 downloaded and checked", output);
        Assert.Empty(Bundles(before));
    }

    /// <summary>
    /// Leaves out requests for the version and the manifest, which are made besides the bundles,
    /// and keeps the order in which the server saw the rest. The paths begin with a slash, which
    /// expected names need too.
    /// </summary>
    private string[] Bundles(int after) =>
        _f.Requests.Skip(after).Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => r.Path).ToArray();

    [Fact]
    public void A_second_fetch_on_a_data_folder_waits_for_the_first_says_so_and_both_succeed()
    {
        var names = Build(6);
        // The gate holds back two of the six files until OpenGate, so the first fetch cannot end
        // before the second has met it.
        _f.Faults[names[0]] = Fault.Gate;
        _f.Faults[names[1]] = Fault.Gate;
        using var first = _f.StartFetch(Data);
        var firstOut = Collect(first);
        // Four finished files and two partial ones with bytes in them show that the first fetch is
        // in the middle of its work when the second starts.
        Until(() => _f.Cached().Length == 4 && _f.Partials().Count(p => new FileInfo(p).Length > 0) == 2, first, "the first fetch did not get part-way", firstOut);

        using var second = _f.StartFetch(Data);
        var secondOut = Collect(second);
        Until(() => secondOut.Any(l => l.Contains("waiting for it to end", StringComparison.Ordinal)), second, "the second fetch did not say it waits", secondOut);
        Assert.False(first.HasExited);
        _f.OpenGate();

        foreach (var (p, output) in new[] { (first, firstOut), (second, secondOut) })
        {
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "a fetch did not end");
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, string.Join("\n", output));
            Assert.Contains(output, l => l.StartsWith("done:", StringComparison.Ordinal));
        }
        Assert.DoesNotContain(secondOut, l => l.Contains("being used by another process", StringComparison.Ordinal));
        // One request for each gated file means that the second fetch took it from the cache after
        // its wait and did not download it again.
        Assert.Equal(1, _f.RequestsFor(names[0]));
        Assert.Equal(1, _f.RequestsFor(names[1]));
        _f.AssertCacheSound();
        Assert.Equal(6, _f.Cached().Length);
    }

    [Fact]
    public void A_downloader_waiting_for_a_fetch_on_its_data_folder_shows_the_bytes_and_files_that_fetch_writes()
    {
        _f.AddSource("Assets/Data/short.bin", PackageFixture.RandomBytes(50_000, 1));
        _f.AddSource("Assets/Data/long.bin", PackageFixture.RandomBytes(100_000, 2));
        _f.AddSource("Assets/Data/fast.bin", PackageFixture.RandomBytes(100_000, 3));
        _f.BuildAndServe();
        // About 2 and 4 s at the server's pace.
        var slow = new[] { _f.FileOf("Assets/Data/short.bin"), _f.FileOf("Assets/Data/long.bin") };
        foreach (var name in slow) _f.Faults[name] = Fault.Trickle;
        using var fetch = _f.StartFetch(Data);
        var output = Collect(fetch);
        // The downloader may only be made once both slow files have begun, so that it surely meets
        // a fetch at work.
        Until(() => _f.Partials().Count(p => new FileInfo(p).Length > 0) == 2, fetch, "the fetch did not start its slow files", output);

        var d = _f.Prepare().CreateResourceDownloader(10, 2, 60);
        // The fast file may or may not be in the cache by now, so the count is two or three.
        Assert.True(d.TotalDownloadCount >= 2);
        var whileFetching = new List<(long Bytes, int Files)>();
        // Starts below any real value, so that a first report of zero bytes and zero files is
        // recorded too.
        var last = (Bytes: -1L, Files: -1);
        d.DownloadProgressCallback = u =>
        {
            // Keeps a report only when it differs from the last and the fetch still runs. The list
            // therefore shows progress made by the other process, not what this downloader does
            // after it.
            if (!fetch.HasExited && (u.CurrentDownloadBytes, u.CurrentDownloadCount) != last) whileFetching.Add(last = (u.CurrentDownloadBytes, u.CurrentDownloadCount));
        };
        d.BeginDownload();
        Assert.True(_f.Wait(d, 120).Status == OperationStatus.Succeeded, d.Error);
        Assert.True(fetch.WaitForExit(TimeSpan.FromSeconds(120)), "the fetch did not end");
        fetch.WaitForExit();
        Assert.True(fetch.ExitCode == 0, string.Join("\n", output));

        Assert.Contains(_f.Log.Entries, e => e.Text.Contains("waiting for it to end", StringComparison.Ordinal));
        // What the fetch wrote showed as it arrived: several counts below the whole, one file done before the other.
        Assert.True(whileFetching.Count(w => w.Bytes > 0 && w.Bytes < d.TotalDownloadBytes) >= 3, string.Join(", ", whileFetching));
        Assert.Contains(whileFetching, w => w.Files > 0 && w.Files < d.TotalDownloadCount);
        // Compares the byte counts with their sorted copy; equal neighbours are fine, a drop is
        // not.
        Assert.True(whileFetching.Select(w => w.Bytes).SequenceEqual(whileFetching.Select(w => w.Bytes).Order()), "the count never goes back");
        Assert.Equal((d.TotalDownloadCount, d.TotalDownloadBytes), (d.CurrentDownloadCount, d.CurrentDownloadBytes));
        // The server sent each slow file once, so the downloader used what the fetch had written.
        Assert.All(slow, name => Assert.Equal(1, _f.RequestsFor(name)));
        _f.AssertCacheSound();
    }

    [Fact]
    public void Transport_faults_fail_only_their_files_a_broken_transfer_resumes_and_the_next_fetch_gets_the_rest()
    {
        var names = Build(5);
        // Three of five files get a fault: one goes silent, one breaks off a single time and one
        // sends too much. With one retry only the second can recover.
        _f.Faults[names[0]] = Fault.Stall;
        _f.Faults[names[1]] = Fault.ResetOnce;
        _f.Faults[names[2]] = Fault.OversizeBody;
        var (exit, output) = _f.RunFetch(Data, "--timeout", "1", "--retries", "1");
        Assert.True(exit == 1, output);
        Assert.Contains($"{names[0]} sent no bytes for 1 s", output);
        Assert.Contains("sent more than", output);
        // A file that recovers on its retry must not be named in the output at all.
        Assert.DoesNotContain(names[1], output);
        // A Range header on the request proves that the transfer went on from the bytes already
        // held instead of starting over.
        Assert.Contains(_f.Requests, r => r.Path == "/" + names[1] && r.Range is not null);
        Assert.False(File.Exists(CachedFile(names[0])));
        Assert.False(File.Exists(CachedFile(names[2])));
        _f.AssertCacheSound();

        _f.Faults.Clear();
        (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        // The cache held the resumed file and the two without a fault, which makes three; the
        // stalled and the oversized one are the two downloaded now.
        Assert.Contains("done: 3 cached files checked (size and SHA-256), 2 downloaded and checked", output);
        _f.AssertCacheSound();
        Assert.Equal(5, _f.Cached().Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_progress_is_one_line_written_in_place_on_a_terminal_and_a_line_each_time_in_a_pipe(bool terminal)
    {
        _f.AddSource("Assets/Data/slow.bin", PackageFixture.RandomBytes(60_000, 7));
        _f.BuildAndServe();
        var file = _f.Built!.Manifest.Files.Single();
        // About 2 s: several progress lines.
        _f.Faults[file.Name] = Fault.Trickle;
        var whole = Fetcher.Progress(1, 1, file.Size, file.Size);
        // 60,000 bytes are 58.6 KiB. The pattern accepts anything from 50.0 to 59.9, so the served
        // file may differ a little in size from its source.
        Assert.Matches(@"^1/1 files, 5\d\.\d of 5\d\.\d KiB$", whole);

        var (exit, output) = terminal ? RunUnderTerminal(_f.FetchArguments(Data)) : _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        // The terminal sequence that erases from the cursor to the end of the line. Without it,
        // the tail of a longer earlier text would stay visible.
        const string clear = "\u001b[K";
        var done = output.IndexOf("done: ", StringComparison.Ordinal);
        Assert.True(done > 0, output);
        if (terminal)
        {
            // The terminal turns each newline into carriage return and newline.
            var first = output.IndexOf("\r0/1 files", StringComparison.Ordinal);
            Assert.True(first > 0, output);
            // Covers everything from the first progress text up to the final message, so a line
            // break inside it would mean that the progress did not stay on one line.
            var progress = output[first..done];
            Assert.EndsWith("\r\n", progress, StringComparison.Ordinal);
            Assert.DoesNotContain("\n", progress[..^2], StringComparison.Ordinal);
            // Each carriage return starts a rewrite of the line, so splitting there gives the
            // texts in the order they were shown.
            var shown = progress[..^2].Split('\r', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(shown.Length >= 3, output);
            Assert.All(shown, p => Assert.EndsWith(clear, p, StringComparison.Ordinal));
            Assert.Equal(whole, shown[^1][..^clear.Length]);
        }
        else
        {
            Assert.DoesNotContain("\r", output, StringComparison.Ordinal);
            Assert.DoesNotContain("\u001b", output, StringComparison.Ordinal);
            var lines = output.Split('\n');
            // Another line also speaks of files but announces what is to be downloaded, and must
            // not count as progress.
            var shown = lines.Where(l => l.Contains(" files, ", StringComparison.Ordinal) && !l.Contains("to download", StringComparison.Ordinal)).ToArray();
            Assert.True(shown.Length >= 3, output);
            Assert.Equal(whole, shown[^1]);
            // The full count has to be the last progress line, directly before the final message.
            Assert.StartsWith("done: ", lines[Array.IndexOf(lines, shown[^1]) + 1]);
        }
    }

    /// <summary>
    /// The limit is 1,048,576 / 10 = 104,857.6 bytes: 104,857 is still shown as 102.4 KiB, while
    /// 104,858 becomes 0.1 in MiB. The unit is written once when both sizes share it and twice when
    /// they differ, as in "0.0 KiB of 70.0 MiB".
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0L, 7_000L, "0/1 files, 0.0 of 6.8 KiB")]
    [InlineData(1, 1, 7_000L, 7_000L, "1/1 files, 6.8 of 6.8 KiB")]
    [InlineData(0, 3, 0L, 73_400_320L, "0/3 files, 0.0 KiB of 70.0 MiB")]
    [InlineData(2, 3, 104_857L, 73_400_320L, "2/3 files, 102.4 KiB of 70.0 MiB")]
    [InlineData(2, 3, 104_858L, 73_400_320L, "2/3 files, 0.1 of 70.0 MiB")]
    [InlineData(3, 3, 73_400_320L, 73_400_320L, "3/3 files, 70.0 of 70.0 MiB")]
    public void A_progress_gives_sizes_under_a_tenth_of_a_mebibyte_in_kibibytes(int files, int total, long bytes, long totalBytes, string shown)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Fixes the decimal point whatever the machine's language; the finally block puts the
        // previous culture back for code that later runs on this thread.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(shown, Fetcher.Progress(files, total, bytes, totalBytes));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Files_that_fail_give_one_line_with_every_file_and_its_reason()
    {
        var names = Build(3);
        _f.Faults[names[0]] = Fault.Status500;
        _f.Faults[names[1]] = Fault.WrongBytes;
        // Without retries, each faulty file fails on its first attempt.
        var (exit, output) = _f.RunFetch(Data, "--retries", "0");
        Assert.Equal(1, exit);
        // Assert.Single demands exactly one line that starts with the tool's name, so both
        // failures have to be found in that same line.
        var failure = Assert.Single(output.Split('\n'), l => l.StartsWith(Program.Name, StringComparison.Ordinal));
        Assert.Contains($"{names[0]} answered HTTP 500", failure);
        Assert.Contains($"{names[1]} from {_f.BaseUrl}/{names[1]} has SHA-256", failure);
    }

    /// <summary>Runs the tool with a pseudo-terminal as its output (util-linux's script): its exit code and what the terminal received.</summary>
    private static (int Exit, string Output) RunUnderTerminal(string[] arguments)
    {
        // script takes the command as one string for a shell, so each argument is put in single
        // quotes, and a quote inside it closes, escapes and reopens them: it's becomes 'it'\''s'.
        var command = string.Join(" ", new[] { PackageFixture.Tool }.Concat(arguments).Select(a => "'" + a.Replace("'", "'\\''") + "'"));
        var psi = new ProcessStartInfo("script") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        // -q drops script's own messages, -e passes on the command's exit code, and /dev/null
        // takes the recording, which is not needed.
        foreach (var a in new[] { "-q", "-e", "-c", command, "/dev/null" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        // Both streams are read while the process runs. Waiting first could hang, because a child
        // that fills a pipe blocks until someone reads it.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the fetch did not end");
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors.Result);
    }

    [SmallDiskFact]
    public void A_full_disk_fails_the_fetch_with_its_cause_and_leaves_no_temporary_file_and_the_next_fetch_succeeds()
    {
        Build(2);
        using var disk = new SmallDisk(Data, 256);
        // Fill returns the path of the file that takes up the space; deleting it later makes room
        // for the second fetch.
        var filler = disk.Fill();
        var (exit, output) = _f.RunFetch(Data);
        Assert.Equal(1, exit);
        // Said of the data folder the user gave, not of the temporary file the write went to.
        Assert.Equal($"./content-tool: cannot write to the data folder '{Data}': no space left on the disk.", output.Trim());
        Assert.Empty(Directory.EnumerateFiles(Data, "*.tmp", SearchOption.AllDirectories));

        File.Delete(filler);
        (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        _f.AssertCacheSound();
        Assert.Equal(2, _f.Cached().Length);
    }

    /// <summary>
    /// Gathers the lines of standard error, where the tool writes its progress and results.
    /// Standard output is read and dropped so that its pipe cannot fill and block the child. The
    /// handlers run on other threads while the test looks at the lines, hence the concurrent queue.
    /// </summary>
    private static ConcurrentQueue<string> Collect(Process p)
    {
        var lines = new ConcurrentQueue<string>();
        p.ErrorDataReceived += (_, e) =>
        {
            // A null marks the end of the stream and is not a line.
            if (e.Data is { } l) lines.Enqueue(l);
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return lines;
    }

    /// <summary>
    /// Polls every 20 ms for up to 60 seconds. The condition is tested before the exit of the
    /// process, so a condition already met counts even if the process has ended; an exit without it
    /// fails at once and shows the output instead of using up the time.
    /// </summary>
    private static void Until(Func<bool> condition, Process p, string what, ConcurrentQueue<string> output)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (p.HasExited)
            {
                // Lets the remaining output arrive, so the failure message holds the last lines as
                // well.
                p.WaitForExit();
                Assert.Fail($"{what}; it ended with {p.ExitCode}: {string.Join("\n", output)}");
            }
            Assert.True(DateTime.UtcNow < deadline, what);
            Thread.Sleep(20);
        }
    }
}
