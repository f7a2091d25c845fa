/*
 * Runs content.dll as a child process and judges it by exit code, printed output and what is left
 * in the output folder. The constructor writes the fixture's key to a PEM file, because the
 * process takes its key by path, and adds A/a.txt as the source that tests start from. Build waits
 * for the process to end, while StartBuild hands it back still running so that a test can signal
 * it. The cases rely on Unix tools, devices and signals.
 */
using Engine.Assets;
using Tests.Shared;

namespace Content.Tests;

/// <summary>
/// <c>content build</c> as a process over source trees a content author could hand it: special files, links
/// that lead nowhere or round in a loop, an output folder reached through a link, and builds stopped part-way.
/// </summary>
public sealed class BuildProcessTests : IDisposable
{
    private readonly PackageFixture _f = new();
    private readonly string _keyFile;

    public BuildProcessTests()
    {
        _keyFile = Path.Combine(_f.Root, "key.pem");
        File.WriteAllText(_keyFile, ManifestSignature.ExportPrivateKeyPem(_f.Key));
        _f.AddSource("A/a.txt", "alpha");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns while the build is still running; the caller must dispose the process.
    /// </summary>
    private ChildProcess StartBuild(string? output = null, params string[] extra) =>
        new("content.dll", ["build", _f.Src, output ?? _f.Out, "--key", _keyFile, .. extra]);

    private (int Code, string Output) Build(string? output = null)
    {
        using var p = StartBuild(output);
        var code = p.WaitForExit(60);
        return (code, p.Output);
    }

    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path)!;
        // WaitForExit has to come first, because ExitCode throws while the process is still
        // running.
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "mkfifo failed");
    }

    /// <summary>A file whose name is the bytes of <paramref name="stem"/> and 0xFF, which no UTF-8 text is.</summary>
    private static void MakeNonUtf8Name(string folder, string stem)
    {
        // .NET encodes path strings as UTF-8 on Unix and so cannot produce a lone 0xFF byte;
        // Python can open a path given as raw bytes. The path travels as an argument, so it needs
        // no quoting inside the script.
        using var p = System.Diagnostics.Process.Start("python3", ["-c", "import os, sys; open(os.fsencode(sys.argv[1]) + b'\\xff.txt', 'wb').close()", Path.Combine(folder, stem)])!;
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "python3 failed");
    }

    /// <summary>
    /// Each row holds a label for failure messages, an action given the source and output folders,
    /// and the expected start of the error. The rows are static and the folders belong to one test,
    /// so $SRC marks where the source path is filled in later.
    /// </summary>
    public static TheoryData<string, Action<string, string>, string> BadSources => new()
    {
        { "no file at all", (src, _) => File.Delete(Path.Combine(src, "A", "a.txt")), "Source folder $SRC holds no file to pack" },
        { "only hidden files", (src, _) => File.Move(Path.Combine(src, "A", "a.txt"), Path.Combine(src, "A", ".a.txt")), "Source folder $SRC holds no file to pack (names that begin with '.' are left out)" },
        {
            "a template over 2 GiB", (src, _) =>
            {
                using var sparse = File.Create(Path.Combine(src, "A", "huge.prefab.json"));
                // 2100 MiB is 2,202,009,600 bytes, just above 2 GiB (2,147,483,648). The L suffix
                // keeps the shift from overflowing int, and setting the length avoids writing the
                // data.
                sparse.SetLength(2100L << 20);
            },
            "Source A/huge.prefab.json cannot be read as a template: "
        },
        { "a name that is not UTF-8", (src, _) => MakeNonUtf8Name(Path.Combine(src, "A"), "bad"), "Source A/bad\uFFFD.txt has a name that is not UTF-8 text" },
        { "a FIFO", (src, _) => MakeFifo(Path.Combine(src, "A", "pipe")), "Source A/pipe is a FIFO" },
        { "a link to a device", (src, _) => File.CreateSymbolicLink(Path.Combine(src, "A", "zero.bin"), "/dev/zero"), "Source A/zero.bin is a character device (the symbolic link leads to /dev/zero)" },
        { "a dangling link", (src, _) => File.CreateSymbolicLink(Path.Combine(src, "A", "gone.txt"), "/nonexistent-velmarch"), "Source A/gone.txt is a symbolic link to /nonexistent-velmarch, which does not exist." },
        {
            "two links back to a parent", (src, _) =>
            {
                // Both links lead from A back to the source folder, and the expected message
                // requires up1 to be the one reported.
                Directory.CreateSymbolicLink(Path.Combine(src, "A", "up1"), "..");
                Directory.CreateSymbolicLink(Path.Combine(src, "A", "up2"), "..");
            },
            "Source folder A/up1 leads back to the source folder (a symbolic link loop)"
        },
        { "a link to the output folder", (src, output) => Directory.CreateSymbolicLink(Path.Combine(src, "A", "out"), output), "Source folder A/out is the output folder" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_source_that_is_no_file_or_folder_to_pack_fails_the_build_in_one_line_naming_it_and_writes_no_package(string what, Action<string, string> make, string expected)
    {
        // Made in advance because one row links to it and the last assertion enumerates it, which
        // would throw if it were missing.
        Directory.CreateDirectory(_f.Out);
        make(_f.Src, _f.Out);
        var (code, output) = Build();
        Assert.True(code == 1, $"{what}: exit code {code}\n{output}");
        Assert.StartsWith("./content-tool: " + expected.Replace("$SRC", _f.Src, StringComparison.Ordinal), output);
        // Lines of a .NET stack trace begin this way, so this shows that the error was printed
        // without one.
        Assert.DoesNotContain("   at ", output);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_f.Out));
    }

    [Fact]
    public void The_output_folder_reached_through_a_link_into_the_sources_is_refused()
    {
        // The link itself lies outside the sources, so comparing the two paths as text would not
        // reveal the overlap; it shows only once the link is resolved.
        var link = Path.Combine(_f.Root, "out-link");
        Directory.CreateSymbolicLink(link, Path.Combine(_f.Src, "A"));
        var (code, output) = Build(link);
        Assert.True(code == 1, output);
        Assert.Contains("Source folder A is the output folder", output);
        // The refused build must have written nothing among the sources.
        Assert.Equal(["a.txt"], Directory.EnumerateFileSystemEntries(Path.Combine(_f.Src, "A")).Select(Path.GetFileName));
    }

    [Fact]
    public void Links_to_a_file_and_to_a_folder_outside_the_sources_are_packed_as_what_they_lead_to()
    {
        var outside = Path.Combine(_f.Root, "shared");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "s.txt"), "shared");
        File.CreateSymbolicLink(Path.Combine(_f.Src, "A", "linked.txt"), Path.Combine(outside, "s.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_f.Src, "Shared"), outside);
        var (code, output) = Build();
        Assert.True(code == 0, output);
        var manifest = PackageManifest.Parse(File.ReadAllBytes(Directory.GetFiles(_f.Out, "*.json").Single()), "built");
        // A location follows the link's place in the source tree and not its target, so the single
        // file s.txt is packed twice under two names.
        Assert.Equal(["A/a.txt", "A/linked.txt", "Shared/s.txt"], manifest.Assets.Select(a => a.Location));
    }

    /// <summary>
    /// The exit codes are 128 plus the signal number: 15 gives 143, 2 gives 130 and 9 gives 137. A
    /// process cannot handle signal 9, so it has no chance to clean up after itself.
    /// </summary>
    [Theory]
    [InlineData(ChildProcess.SIGTERM, 143)]
    [InlineData(ChildProcess.SIGINT, 130)]
    [InlineData(9, 137)]
    public void A_build_stopped_part_way_leaves_no_work_folder_once_the_next_build_has_run(int signal, int exitCode)
    {
        // Text of 16 letters deflates slowly enough to be caught while its archive is being written.
        var bytes = PackageFixture.RandomBytes(48 << 20, 7);
        // The mask keeps values 0 to 15, which become the letters a to p.
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)('a' + (bytes[i] & 15));
        _f.AddSource("Big/words.txt", bytes);
        // The build creates the output folder itself, so it may not exist yet, and GetDirectories
        // would throw.
        string[] Work() => Directory.Exists(_f.Out) ? Directory.GetDirectories(_f.Out, ".building-*") : [];
        using (var build = StartBuild())
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Waits for a file inside the work folder, not just for the folder, so that the signal
            // arrives while archives are being written.
            while (!Work().Any(w => Directory.EnumerateFiles(w).Any()))
            {
                Assert.False(build.Process.HasExited, "the build ended before it was caught part-way:\n" + build.Output);
                Assert.True(DateTime.UtcNow < deadline, "the build did not start its archives");
                Thread.Sleep(10);
            }
            build.Signal(signal);
            Assert.Equal(exitCode, build.WaitForExit(60));
        }
        // A stopped build must not have published a version that clients could pick up.
        Assert.False(File.Exists(Path.Combine(_f.Out, "DefaultPackage.version")));
        // After SIGTERM or SIGINT the build removes its own work folder; after signal 9 the folder
        // may stay until the next build.
        if (signal != 9) Assert.Empty(Work());

        var (code, output) = Build();
        Assert.True(code == 0, output);
        Assert.Empty(Work());
        Assert.True(File.Exists(Path.Combine(_f.Out, "DefaultPackage.version")));
    }
}
