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

    private string CachedFile(string name) => Path.Combine(Data, "Packages", "DefaultPackage", "files", name);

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
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(damaged, bytes);
        var before = _f.Requests.Count;

        (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        Assert.Contains($"Package file {names[2]} in the cache failed its check (its SHA-256 is", output);
        Assert.Contains("done: 3 cached files checked (size and SHA-256), 1 downloaded and checked", output);
        Assert.Equal(["/" + names[2]], Bundles(before));
        Assert.Equal(_f.Built!.Manifest.FindFile(names[2])!.Sha256, PackageFiles.HashFile(damaged));
    }

    [Fact]
    public void Cached_files_removed_while_the_fetch_checks_the_cache_are_fetched_again_and_the_fetch_succeeds()
    {
        const int count = 5000, removed = 200;
        for (var i = 0; i < count; i++) _f.AddSource($"Assets/Data/f{i:D4}.bin", PackageFixture.RandomBytes(1024, i));
        _f.BuildAndServe();
        var files = _f.Built!.Manifest.Files;
        // The cache holds every file: the fetch checks each one and has nothing to download.
        var folder = Path.GetDirectoryName(CachedFile(files[0].Name))!;
        Directory.CreateDirectory(folder);
        foreach (var f in files) File.Copy(Path.Combine(_f.Out, f.Name), CachedFile(f.Name));

        // At the check's first read of a cached file the process is stopped, the last files it checks are
        // removed (as a cleaner or another process evicting them would), and it goes on.
        var gone = files.TakeLast(removed).Select(f => f.Name).ToArray();
        using var firstRead = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(folder) { NotifyFilter = NotifyFilters.LastAccess };
        watcher.Changed += (_, _) => firstRead.Set();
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
            ChildProcess.Signal(fetch, ChildProcess.SIGCONT);
        }

        Assert.True(fetch.WaitForExit(TimeSpan.FromSeconds(120)), "the fetch did not end");
        fetch.WaitForExit();
        var text = string.Join("\n", output);
        Assert.True(fetch.ExitCode == 0, text);
        Assert.Contains($"done: {count - removed} cached files checked (size and SHA-256), {removed} downloaded and checked", text);
        Assert.DoesNotContain("fail", text, StringComparison.OrdinalIgnoreCase);
        Assert.All(gone, name => Assert.Equal(1, _f.RequestsFor(name)));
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
        var outside = Path.Combine(_f.Root, "elsewhere", names[1]);
        ForeignEntry.Lay(path, kind, outside);
        var before = _f.Requests.Count;

        (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        Assert.DoesNotMatch(@"\w+Exception\b", output);
        Assert.Contains("done: 1 cached files checked (size and SHA-256), 1 downloaded and checked", output);
        Assert.Equal(["/" + names[1]], Bundles(before));
        Assert.True(FileKinds.TryStat(path, out var entry, out _, followLinks: false) && entry.Kind == FileKinds.Kind.File, $"{path} is {entry.Kind}");
        Assert.Equal(_f.Built!.Manifest.FindFile(names[1])!.Sha256, PackageFiles.HashFile(path));
        _f.AssertCacheSound();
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
        Assert.Contains("done: 2 cached files checked (size and SHA-256), 0 downloaded and checked", output);
        Assert.Empty(Bundles(before));
    }

    private string[] Bundles(int after) =>
        _f.Requests.Skip(after).Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => r.Path).ToArray();

    [Fact]
    public void A_second_fetch_on_a_data_folder_waits_for_the_first_says_so_and_both_succeed()
    {
        var names = Build(6);
        _f.Faults[names[0]] = Fault.Gate;
        _f.Faults[names[1]] = Fault.Gate;
        using var first = _f.StartFetch(Data);
        var firstOut = Collect(first);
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
        Assert.Equal(1, _f.RequestsFor(names[0]));
        Assert.Equal(1, _f.RequestsFor(names[1]));
        _f.AssertCacheSound();
        Assert.Equal(6, _f.Cached().Length);
    }

    [Fact]
    public void Transport_faults_fail_only_their_files_a_broken_transfer_resumes_and_the_next_fetch_gets_the_rest()
    {
        var names = Build(5);
        _f.Faults[names[0]] = Fault.Stall;
        _f.Faults[names[1]] = Fault.ResetOnce;
        _f.Faults[names[2]] = Fault.OversizeBody;
        var (exit, output) = _f.RunFetch(Data, "--timeout", "1", "--retries", "1");
        Assert.True(exit == 1, output);
        Assert.Contains($"{names[0]} sent no bytes for 1 s", output);
        Assert.Contains("sent more than", output);
        Assert.DoesNotContain(names[1], output);
        Assert.Contains(_f.Requests, r => r.Path == "/" + names[1] && r.Range is not null);
        Assert.False(File.Exists(CachedFile(names[0])));
        Assert.False(File.Exists(CachedFile(names[2])));
        _f.AssertCacheSound();

        _f.Faults.Clear();
        (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        Assert.Contains("done: 3 cached files checked (size and SHA-256), 2 downloaded and checked", output);
        _f.AssertCacheSound();
        Assert.Equal(5, _f.Cached().Length);
    }

    [SmallDiskFact]
    public void A_full_disk_fails_the_fetch_with_its_cause_and_leaves_no_temporary_file_and_the_next_fetch_succeeds()
    {
        Build(2);
        using var disk = new SmallDisk(Data, 256);
        var filler = disk.Fill();
        var (exit, output) = _f.RunFetch(Data);
        Assert.Equal(1, exit);
        Assert.Contains("No space left on device", output);
        Assert.Empty(Directory.EnumerateFiles(Data, "*.tmp", SearchOption.AllDirectories));

        File.Delete(filler);
        (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        _f.AssertCacheSound();
        Assert.Equal(2, _f.Cached().Length);
    }

    private static ConcurrentQueue<string> Collect(Process p)
    {
        var lines = new ConcurrentQueue<string>();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } l) lines.Enqueue(l);
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return lines;
    }

    private static void Until(Func<bool> condition, Process p, string what, ConcurrentQueue<string> output)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (p.HasExited)
            {
                p.WaitForExit();
                Assert.Fail($"{what}; it ended with {p.ExitCode}: {string.Join("\n", output)}");
            }
            Assert.True(DateTime.UtcNow < deadline, what);
            Thread.Sleep(20);
        }
    }
}
