using Content.Tests;

namespace Desktop.Tests;

/// <summary>
/// The player executable, in a folder of the test's own, given bad command lines: one line naming the option
/// and what it takes, one line pointing to --help, exit code 2, before any window opens and with nothing made;
/// no stack trace, no CLR type name, no password. A data folder it cannot write is named as given, with the
/// reason in words.
/// </summary>
public sealed class PlayerCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("player-cli-test-").FullName;

    public PlayerCommandLineTests()
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "not a folder");
        Content.KeyTool.Generate(Path.Combine(_dir, "key.pem"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string[], string> UsageErrors => new()
    {
        { "data is a file", ["--data", "$DIR/file"], "--data takes a folder, not the file '" },
        { "data under a file", ["--data", "$DIR/file/a/b"], "/file' is a file." },
        { "credentials in the content address", ["--content", "http://user:s3cret@127.0.0.1:9/", "--content-key", "$DIR/key.pem.pub"], "--content takes an http or https address of a folder without a user name or password" },
        { "a query in the content address", ["--content", "http://127.0.0.1:9/?t=1", "--content-key", "$DIR/key.pem.pub"], "without a query or fragment" },
        { "content without a key", ["--content", "http://127.0.0.1:9/"], "--content needs --content-key KEYFILE.pub" },
        { "a key file that is no key", ["--content", "http://127.0.0.1:9/", "--content-key", "$DIR/file"], "--content-key takes a P-256 public key file" },
        { "a missing key file", ["--content", "http://127.0.0.1:9/", "--content-key", "$DIR/none.pub"], "does not exist." },
        { "the private key", ["--content", "http://127.0.0.1:9/", "--content-key", "$DIR/key.pem"], "is a private key: give '" },
        { "a word for a number", ["--frames", "ten"], "--frames takes a whole number from 1 to" },
        { "no frames", ["--frames", "0"], "--frames takes a whole number from 1 to" },
        { "a negative width", ["--width", "-5"], "--width takes a whole number from 1 to 16384, not '-5'." },
        { "an unknown network", ["--network", "wifi"], "--network takes none, carrier or local, not 'wifi'." },
        { "an unknown scene", ["--scene", "game"], "--scene takes preview or start, not 'game'." },
        { "a scene as a layout", ["--layout", "Scenes/Launch"], "Prefab/UILoading, Prefab/UISample, Prefab/UIServerSelection), not 'Scenes/Launch'." },
        { "an unknown layout", ["--layout", "Prefab/NoSuchLayout"], "Prefab/UIConfirmView" },
        { "an unknown option", ["--bogus"], "unknown option '--bogus'." },
        { "an argument", ["extra"], "unexpected argument 'extra'." },
        { "a missing value", ["--data"], "--data needs a value (DIR)" },
        { "an empty data folder", ["--data", ""], "--data takes a folder, not ''." },
        { "an empty screenshot name", ["--screenshot", "", "--frames", "1"], "--screenshot takes a file name, not ''." },
        { "an empty key file", ["--content", "http://127.0.0.1:9/", "--content-key", ""], "--content-key takes a public key file (PEM), not ''." },
        { "a read-only data folder that is not there", ["--readonly-data", "$DIR/none"], "--readonly-data takes an existing folder (the player's read-only data), and '" },
        { "a file as the read-only data folder", ["--readonly-data", "$DIR/file"], "--readonly-data takes an existing folder (the player's read-only data), and '" },
        { "the package folder's address as the content host", ["--content", "http://127.0.0.1:9/VelmarchHero/Environment/dist/Android/1.0.0/", "--content-key", "$DIR/key.pem.pub"],
            "--content takes the content host's address, to which the player adds /VelmarchHero/Environment/<env>/Android/<version>/ itself: give 'http://127.0.0.1:9', not '" },
    };

    /// <summary>A command line that is right but for what a case puts in it: the player would show its start screen for a frame.</summary>
    private static readonly string[][] RightLine = [["--data", "$DIR/data"], ["--cache", "$DIR/cache"], ["--scene", "start"], ["--frames", "1"]];

    /// <summary>
    /// Every option that takes a value, given a word that begins with '-': an unknown option is named, and a
    /// known one says that the option before it needs its value.
    /// </summary>
    public static TheoryData<string, string[], string> OptionWords()
    {
        var data = new TheoryData<string, string[], string>();
        foreach (var option in Player.Program.BuildCommand().Options.Where(o => o.Arity.MinimumNumberOfValues > 0))
        {
            string[] line = [.. RightLine.Where(o => o[0] != option.Name).SelectMany(o => o), option.Name];
            data.Add($"{option.Name} --forse", [.. line, "--forse"], "unknown option '--forse'.");
            data.Add($"{option.Name} --debug", [.. line, "--debug"], $"{option.Name} needs a value ({option.HelpName}): ");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UsageErrors))]
    [MemberData(nameof(OptionWords))]
    public void A_usage_error_is_one_line_naming_the_option_then_a_pointer_to_help_and_exit_code_2(string what, string[] args, string expected)
    {
        var before = Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories);
        var (code, stdout, stderr) = PlayerProcess.RunIn(_dir, args.Select(a => a.Replace("$DIR", _dir, StringComparison.Ordinal)).ToArray());
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 2, $"{what}: exit code {code}\n{stdout}{stderr}");
        Assert.Equal("", stdout);
        Assert.True(lines.Length == 2, $"{what}: {lines.Length} lines\n{stderr}");
        Assert.StartsWith("./run: ", lines[0]);
        Assert.Contains(expected, lines[0]);
        Assert.Equal("Run './run --help' for the options.", lines[1]);
        Assert.DoesNotContain("s3cret", stderr);
        Assert.DoesNotContain("System.", stderr);
        Assert.DoesNotContain("   at ", stderr);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_data_folder_under_proc_is_one_line_with_the_users_path_and_the_reason_in_words_and_exit_code_1() =>
        AssertFileSystemFailure(["--data", "/proc/self/x"], "cannot write to the data folder '/proc/self/x': '/proc/self' takes no new files or folders.");

    [SmallDiskTheory]
    [InlineData("ro")]
    [InlineData("ro/data")]
    public void A_data_folder_on_a_read_only_disk_is_one_line_with_the_users_path_and_the_reason_in_words_and_exit_code_1(string data)
    {
        using var disk = new SmallDisk(Path.Combine(_dir, "ro"), 64, readOnly: true);
        AssertFileSystemFailure(["--data", data], $"cannot write to the data folder '{data}': read-only file system.");
    }

    private void AssertFileSystemFailure(string[] args, string expected)
    {
        var before = Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories);
        var (code, stdout, stderr) = PlayerProcess.RunIn(_dir, [.. args, "--scene", "start", "--frames", "1"]);
        Assert.True(code == 1, $"exit code {code}\n{stdout}{stderr}");
        Assert.Equal("./run: " + expected, stderr.Trim());
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_usage_line_names_the_script()
    {
        var (code, stdout, _) = PlayerProcess.Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("./run [options]", stdout);
        Assert.DoesNotContain("System.", stdout);
    }
}
