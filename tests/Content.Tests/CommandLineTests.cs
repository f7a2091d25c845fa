using System.CommandLine;
using Tests.Shared;

namespace Content.Tests;

/// <summary>
/// The content tool as a process, in a folder of the test's own, given bad command lines: one line naming the
/// option and what it takes, one line pointing to --help, exit code 2; no stack trace, no CLR type name, no
/// password from an address. A folder or file it cannot write is named as given, with the reason in words.
/// Ctrl+C and SIGTERM stop its server, which prints the addresses that the fetch and the player take.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("content-cli-test-").FullName;

    public CommandLineTests()
    {
        KeyTool.Generate(Path.Combine(_dir, "key.pem"));
        File.WriteAllText(Path.Combine(_dir, "file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_dir, "out"));
        Directory.CreateDirectory(Path.Combine(_dir, "taken.pub"));
        Directory.CreateDirectory(Path.Combine(_dir, "src"));
        File.WriteAllText(Path.Combine(_dir, "src", "a.txt"), "a");
        File.CreateSymbolicLink(Path.Combine(_dir, "dangling"), Path.Combine(_dir, "none"));
        File.CreateSymbolicLink(Path.Combine(_dir, "loop"), Path.Combine(_dir, "loop"));
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(_dir, "fifo"))!;
        Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo failed");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int Code, string Output) Content(params string[] args)
    {
        // In the test's folder, so that a mistaken word taken as a relative path would show there.
        using var p = ChildProcess.InFolder(_dir, "content.dll", args.Select(a => a.Replace("$DIR", _dir, StringComparison.Ordinal)).ToArray());
        var code = p.WaitForExit(60);
        return (code, p.Output);
    }

    public static TheoryData<string, string[], string> UsageErrors => new()
    {
        { "no parallel downloads", ["fetch", "http://127.0.0.1:9/", "$DIR/data", "--key", "$DIR/key.pem.pub", "--parallel", "0"], "--parallel takes a whole number from 1 to 256, not '0'." },
        { "no time-out", ["fetch", "http://127.0.0.1:9/", "$DIR/data", "--key", "$DIR/key.pem.pub", "--timeout", "0"], "--timeout takes a whole number from 1 to 86400, not '0'." },
        { "a word for a number", ["fetch", "http://127.0.0.1:9/", "$DIR/data", "--key", "$DIR/key.pem.pub", "--retries", "many"], "--retries takes a whole number from 0 to 100, not 'many'." },
        { "a package name that climbs", ["fetch", "http://127.0.0.1:9/", "$DIR/data", "--key", "$DIR/key.pem.pub", "--package", "../../x"], "--package takes a package name (1 to 64 letters" },
        { "credentials in the address", ["fetch", "http://user:s3cret@127.0.0.1:9/", "$DIR/data", "--key", "$DIR/key.pem.pub"], "URL takes an http or https address of a folder without a user name or password" },
        { "a query in the address", ["fetch", "http://127.0.0.1:9/p?x=1", "$DIR/data", "--key", "$DIR/key.pem.pub"], "without a query or fragment" },
        { "not http", ["fetch", "ftp://127.0.0.1/", "$DIR/data", "--key", "$DIR/key.pem.pub"], "URL takes an http or https address of a folder" },
        { "data is a file", ["fetch", "http://127.0.0.1:9/", "$DIR/file", "--key", "$DIR/key.pem.pub"], "DATA takes a folder, not the file" },
        { "an empty data folder", ["fetch", "http://127.0.0.1:9/", "", "--key", "$DIR/key.pem.pub"], "DATA takes a folder, not ''." },
        { "data under a file", ["fetch", "http://127.0.0.1:9/", "$DIR/file/data", "--key", "$DIR/key.pem.pub"], "is a file." },
        // What stands where a folder belongs is said as what it is.
        { "data is a FIFO", ["fetch", "http://127.0.0.1:9/", "$DIR/fifo", "--key", "$DIR/key.pem.pub"], "DATA takes a folder, and '$DIR/fifo' is a FIFO." },
        { "data is a link that loops", ["fetch", "http://127.0.0.1:9/", "$DIR/loop", "--key", "$DIR/key.pem.pub"], "DATA takes a folder, and '$DIR/loop' is a symbolic link that loops." },
        { "data under a link that loops", ["fetch", "http://127.0.0.1:9/", "$DIR/loop/data", "--key", "$DIR/key.pem.pub"], "DATA takes a folder, not '$DIR/loop/data': '$DIR/loop' is a symbolic link that loops." },
        { "the private key to check with", ["fetch", "http://127.0.0.1:9/", "$DIR/data", "--key", "$DIR/key.pem"], "is a private key: give '" },
        { "a file that is no key", ["fetch", "http://127.0.0.1:9/", "$DIR/data", "--key", "$DIR/file"], "--key takes a P-256 public key file" },
        { "a FIFO as the key", ["fetch", "http://127.0.0.1:9/", "$DIR/data", "--key", "$DIR/fifo"], "--key takes a public key file (PEM), and '$DIR/fifo' is a FIFO, not a file." },
        { "a device as the key", ["build", "$DIR/out", "$DIR/out2", "--key", "/dev/zero"], "--key takes a private key file (PEM), and '/dev/zero' is a character device, not a file." },
        { "no key", ["fetch", "http://127.0.0.1:9/", "$DIR/data"], "--key is required: Public key file" },
        { "the public key to sign with", ["build", "$DIR/out", "$DIR/out2", "--key", "$DIR/key.pem.pub"], "--key takes the private key, and '" },
        { "an unknown pack mode", ["build", "$DIR/out", "$DIR/out2", "--key", "$DIR/key.pem", "--pack", "Zip"], "--pack takes Folder or File, not 'Zip'." },
        { "a port out of range", ["serve", "$DIR/out", "--port", "70000"], "--port takes a whole number from 0 to 65535, not '70000'." },
        { "a missing value", ["serve", "$DIR/out", "--port"], "--port needs a value (N)" },
        { "an unknown option", ["fetch", "http://127.0.0.1:9/", "$DIR/data", "--key", "$DIR/key.pem.pub", "--bogus"], "unknown option '--bogus'." },
        { "an unknown option of the tool", ["--bogus"], "unknown option '--bogus'." },
        { "no command", [], "a command is needed: keygen, build, serve or fetch." },
        { "a missing argument", ["build", "$DIR/out"], "build needs OUT: Output folder" },
        { "a file to serve", ["serve", "$DIR/file"], "OUT takes a folder, not the file '$DIR/file'." },
        { "a missing folder to serve", ["serve", "$DIR/none"], "OUT takes the folder that a build wrote, and '$DIR/none' does not exist." },
        { "a path base with a query", ["serve", "$DIR/out", "--path-base", "/a?b"], "--path-base takes a path without '.' or '..' segments, '?' or '#', not '/a?b'." },
        { "a path base that climbs", ["serve", "$DIR/out", "--path-base", "/a/../b"], "--path-base takes a path without '.' or '..' segments, '?' or '#', not '/a/../b'." },
        { "an empty key file name", ["keygen", ""], "KEYFILE takes a file name, not ''." },
        { "a key file name ending in a slash", ["keygen", "$DIR/new/"], "KEYFILE takes a file name, not '$DIR/new/'." },
        { "an empty source folder name", ["build", "", "$DIR/out2", "--key", "$DIR/key.pem"], "SRC takes a folder, not ''" },
        { "a file as the source folder", ["build", "$DIR/file", "$DIR/out2", "--key", "$DIR/key.pem"], "SRC takes a folder, not the file '$DIR/file'." },
        { "a folder where the public key goes", ["keygen", "$DIR/taken"], "KEYFILE takes a file name, and '$DIR/taken.pub' (where the public key goes) is a folder." },
        // What a command reads must exist; a folder it writes to is made (see Paths_that_a_command_writes_to_are_made).
        { "a missing source folder", ["build", "$DIR/none", "$DIR/out2", "--key", "$DIR/key.pem"], "SRC takes the source folder of the package, and '$DIR/none' does not exist." },
        { "a source folder under a missing folder", ["build", "$DIR/none/src", "$DIR/out2", "--key", "$DIR/key.pem"], "SRC takes the source folder of the package, and '$DIR/none/src' does not exist." },
        { "a source folder that is a dangling link", ["build", "$DIR/dangling", "$DIR/out2", "--key", "$DIR/key.pem"], "SRC takes a folder, and '$DIR/dangling' is a symbolic link to '$DIR/none', which does not exist." },
        { "a missing private key", ["build", "$DIR/src", "$DIR/out2", "--key", "$DIR/none.pem"], "--key takes a private key file (PEM), and '$DIR/none.pem' does not exist." },
        { "a missing public key", ["fetch", "http://127.0.0.1:9/", "$DIR/data", "--key", "$DIR/none.pem.pub"], "--key takes a public key file (PEM), and '$DIR/none.pem.pub' does not exist." },
        { "a folder to serve under a missing folder", ["serve", "$DIR/none/out"], "OUT takes the folder that a build wrote, and '$DIR/none/out' does not exist." },
    };

    /// <summary>A command line of each command that is right but for what a case puts in it; the table fails for a command without one.</summary>
    private static readonly Dictionary<string, (string[] Arguments, string[][] Options)> RightLines = new()
    {
        ["keygen"] = (["$DIR/new/k.pem"], []),
        ["build"] = (["$DIR/src", "$DIR/new/out"], [["--key", "$DIR/key.pem"]]),
        ["serve"] = (["$DIR/out"], [["--port", "0"]]),
        ["fetch"] = (["http://127.0.0.1:9/", "$DIR/new/data"], [["--key", "$DIR/key.pem.pub"], ["--retries", "0"], ["--timeout", "1"]]),
    };

    /// <summary>
    /// Every command's every argument and every option that takes a value, given a word that begins with '-':
    /// an unknown option is named, and a known one says that the option before it needs its value.
    /// </summary>
    public static TheoryData<string, string[], string> OptionWords()
    {
        var data = new TheoryData<string, string[], string>();
        foreach (var command in Program.BuildCommand().Subcommands)
        {
            var (arguments, options) = RightLines[command.Name];
            string[] Line(string[] args, string? without) => [command.Name, .. args, .. options.Where(o => o[0] != without).SelectMany(o => o)];
            for (var i = 0; i < command.Arguments.Count; i++)
            {
                var args = arguments.ToArray();
                args[i] = "--forse";
                data.Add($"{command.Name} with --forse as {command.Arguments[i].Name}", Line(args, null), "unknown option '--forse'.");
            }
            foreach (var option in command.Options.Where(o => o.Arity.MinimumNumberOfValues > 0))
            {
                var other = command.Options.First(o => o != option).Name;
                data.Add($"{command.Name} {option.Name} --forse", [.. Line(arguments, option.Name), option.Name, "--forse"], "unknown option '--forse'.");
                data.Add($"{command.Name} {option.Name} {other}", [.. Line(arguments, option.Name), option.Name, other], $"{option.Name} needs a value ({option.HelpName}): ");
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UsageErrors))]
    [MemberData(nameof(OptionWords))]
    public void A_usage_error_is_one_line_naming_the_option_then_a_pointer_to_help_and_exit_code_2(string what, string[] args, string expected)
    {
        var before = Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories);
        var (code, output) = Content(args);
        expected = expected.Replace("$DIR", _dir, StringComparison.Ordinal);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 2, $"{what}: exit code {code}\n{output}");
        Assert.True(lines.Length == 2, $"{what}: {lines.Length} lines\n{output}");
        Assert.StartsWith("./content-tool: ", lines[0]);
        Assert.Contains(expected, lines[0]);
        Assert.Matches(@"^Run '\./content-tool( \w+)? --help' for the options\.$", lines[1]);
        Assert.DoesNotContain("s3cret", output);
        Assert.DoesNotContain("System.", output);
        Assert.DoesNotContain("Content.PackMode", output);
        Assert.DoesNotContain("   at ", output);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_usage_line_names_the_script()
    {
        var (code, output) = Content("fetch", "--help");
        Assert.Equal(0, code);
        Assert.Contains("./content-tool fetch <URL> <DATA> [options]", output);
    }

    [Theory]
    [InlineData(ChildProcess.SIGINT, 130)]
    [InlineData(ChildProcess.SIGTERM, 143)]
    public async Task Serve_stops_on_sigint_and_sigterm(int signal, int exitCode)
    {
        File.WriteAllText(Path.Combine(_dir, "out", "x.txt"), "x");
        using var server = new ChildProcess("content.dll", "serve", Path.Combine(_dir, "out"), "--port", "0");
        var line = server.WaitForLine("serving ");
        var url = line[(line.IndexOf(" at ", StringComparison.Ordinal) + 4)..].Split(' ')[0];
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Assert.Equal("x", await http.GetStringAsync(url + "x.txt"));
        server.Signal(signal);
        Assert.Equal(exitCode, server.WaitForExit());
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetStringAsync(url + "x.txt"));
    }

    public static TheoryData<string, string[], string> Failures => new()
    {
        { "keys that exist", ["keygen", "$DIR/key.pem"], "exists already; pass --force to replace it." },
        { "a source folder with nothing to pack", ["build", "$DIR/out", "$DIR/out2", "--key", "$DIR/key.pem"], "holds no file to pack" },
        { "a port that is taken", ["serve", "$DIR/out", "--port", "$PORT"], "cannot listen on 127.0.0.1:$PORT" },
        // Nothing listens on the discard port: the version request fails. The data folder is made as the client makes it.
        { "a host that does not answer", ["fetch", "http://127.0.0.1:9/pkg", "$DIR/new/data", "--key", "$DIR/key.pem.pub", "--timeout", "5", "--retries", "0"], "127.0.0.1:9" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_while_a_command_runs_is_said_in_lines_that_name_the_tool_and_exit_code_1(string what, string[] args, string expected)
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (code, output) = Content(args.Select(a => a.Replace("$PORT", port, StringComparison.Ordinal)).ToArray());
        Assert.True(code == 1, $"{what}: exit code {code}\n{output}");
        Assert.Contains(expected.Replace("$DIR", _dir, StringComparison.Ordinal).Replace("$PORT", port, StringComparison.Ordinal), output);
        Assert.All(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.StartsWith("./content-tool: ", line));
        Assert.DoesNotContain("   at ", output);
    }

    public static TheoryData<string, string[], string> MadePaths => new()
    {
        { "keygen's folder", ["keygen", "$DIR/new/keys/k.pem"], "$DIR/new/keys/k.pem.pub" },
        { "build's output folder", ["build", "$DIR/src", "$DIR/new/out", "--key", "$DIR/key.pem"], "$DIR/new/out/DefaultPackage.version" },
        // After "--" a word that begins with '-' is a path; joined to its option it is the option's value.
        { "a key file that begins with '-'", ["keygen", "--", "-k.pem"], "$DIR/-k.pem.pub" },
        { "an output folder that begins with '-'", ["build", "--key=$DIR/key.pem", "--", "$DIR/src", "-out"], "$DIR/-out/DefaultPackage.version" },
        // A word that begins with '@' is a path like any other, not a file of arguments to read.
        { "a key file that begins with '@'", ["keygen", "@k.pem"], "$DIR/@k.pem.pub" },
    };

    [Theory]
    [MemberData(nameof(MadePaths))]
    public void Paths_that_a_command_writes_to_are_made(string what, string[] args, string made)
    {
        var (code, output) = Content(args);
        Assert.True(code == 0, $"{what}: exit code {code}\n{output}");
        Assert.True(File.Exists(made.Replace("$DIR", _dir, StringComparison.Ordinal)), $"{what}: no {made}\n{output}");
    }

    /// <summary>File-system failures whose cause holds for root too (which file permissions do not stop); paths as the user types them, in the tool's folder.</summary>
    public static TheoryData<string, string[], string> FileSystemFailures => new()
    {
        { "a key file under /proc", ["keygen", "/proc/self/k.pem"], "cannot write the key file '/proc/self/k.pem': '/proc/self' takes no new files or folders." },
        { "a key file in a new folder under /proc", ["keygen", "/proc/self/keys/k.pem"], "cannot write the key file '/proc/self/keys/k.pem': '/proc/self' takes no new files or folders." },
        { "a data folder under /proc", ["fetch", "http://127.0.0.1:9/", "/proc/self/data", "--key", "key.pem.pub"], "cannot write to the data folder '/proc/self/data': '/proc/self' takes no new files or folders." },
    };

    /// <summary>The same on a read-only file system ("ro") and on a full disk ("full").</summary>
    public static TheoryData<string, string[], string> DiskFailures => new()
    {
        { "a key file on a read-only disk", ["keygen", "ro/k.pem"], "cannot write the key file 'ro/k.pem': read-only file system." },
        { "a key file in a new folder on a read-only disk", ["keygen", "ro/keys/k.pem"], "cannot write the key file 'ro/keys/k.pem': read-only file system." },
        { "a key file on a full disk", ["keygen", "full/k.pem"], "cannot write the key file 'full/k.pem': no space left on the disk." },
        { "a data folder on a read-only disk", ["fetch", "http://127.0.0.1:9/", "ro", "--key", "key.pem.pub"], "cannot write to the data folder 'ro': read-only file system." },
        { "a data folder in a new folder on a read-only disk", ["fetch", "http://127.0.0.1:9/", "ro/data", "--key", "key.pem.pub"], "cannot write to the data folder 'ro/data': read-only file system." },
        { "an output folder on a read-only disk", ["build", "src", "ro/out", "--key", "key.pem"], "cannot write to the output folder 'ro/out': read-only file system." },
        { "an output folder on a full disk", ["build", "src", "full", "--key", "key.pem"], "cannot write to the output folder 'full': no space left on the disk." },
    };

    [Theory]
    [MemberData(nameof(FileSystemFailures))]
    public void A_file_system_failure_is_one_line_with_the_users_path_and_the_reason_in_words_and_exit_code_1(string what, string[] args, string expected) =>
        AssertFileSystemFailure(what, args, expected);

    [SmallDiskTheory]
    [MemberData(nameof(DiskFailures))]
    public void A_read_only_or_full_disk_is_one_line_with_the_users_path_and_the_reason_in_words_and_exit_code_1(string what, string[] args, string expected)
    {
        using var readOnly = new SmallDisk(Path.Combine(_dir, "ro"), 64, readOnly: true);
        using var full = new SmallDisk(Path.Combine(_dir, "full"), 64);
        full.Fill();
        AssertFileSystemFailure(what, args, expected);
    }

    private void AssertFileSystemFailure(string what, string[] args, string expected)
    {
        var before = Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories);
        var (code, output) = Content(args);
        Assert.True(code == 1, $"{what}: exit code {code}\n{output}");
        Assert.Equal("./content-tool: " + expected, output.Trim());
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_file_where_a_folder_belongs_is_named_as_the_user_gave_its_path()
    {
        var data = Path.Combine(_dir, "file", "data");
        var e = Assert.Throws<IOException>(() => FileSystemFailure.MakeWritableFolder(data, data, "the data folder"));
        Assert.Equal($"cannot write to the data folder '{data}': '{_dir}/file' is not a folder.", e.Message);
    }

    [Theory]
    [InlineData("/VelmarchHero/Environment/dist/Android/1.0.0", "")]
    [InlineData("/cdn/VelmarchHero/Environment/dist/Android/1.0.0", "/cdn")]
    public async Task Serve_prints_the_package_folders_address_for_the_fetch_and_the_hosts_for_the_player(string pathBase, string hostPath)
    {
        using (var signer = KeyTool.LoadPrivate(Path.Combine(_dir, "key.pem")))
            await PackageBuilder.BuildAsync(Path.Combine(_dir, "src"), Path.Combine(_dir, "pkg"), signer);
        using var server = new ChildProcess("content.dll", "serve", Path.Combine(_dir, "pkg"), "--port", "0", "--path-base", pathBase);
        var serving = server.WaitForLine("serving ");
        var package = serving[(serving.IndexOf(" at ", StringComparison.Ordinal) + 4)..].Split(' ')[0];
        var host = server.WaitForLine("for the player: ")["for the player: ./run --content ".Length..];
        var root = new Uri(package).GetLeftPart(UriPartial.Authority);
        Assert.Equal(root + pathBase + "/", package);
        Assert.Equal(root + hostPath, host);

        // The player asks the host for its package under its own path (see the README); the fetch takes the folder.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var version = (await http.GetStringAsync(host + "/VelmarchHero/Environment/dist/Android/1.0.0/DefaultPackage.version")).Trim();
        var (code, output) = Content("fetch", package, "$DIR/data", "--key", "$DIR/key.pem.pub");
        Assert.True(code == 0, output);
        Assert.Contains($"version {version}", output);
    }
}
