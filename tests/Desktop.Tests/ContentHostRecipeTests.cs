using System.Diagnostics;
using System.Text.RegularExpressions;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// The README's content-host recipe, typed as it stands: every command of its shell blocks runs in order, the
/// package tool and the player as real processes (built once with the tests, in place of ./content-tool and
/// ./run, which would publish them again), the server on loopback and the player in a real window. It has to
/// reach the game, in a folder of its own on the repository's tracked files, leaving the user's files as they are.
/// </summary>
public sealed partial class ContentHostRecipeTests : IDisposable
{
    private const string Section = "### A content host (`--content URL`)";

    /// <summary>The serve command's own port when the recipe names none.</summary>
    private const int DefaultPort = 8080;

    /// <summary>Where the size question's layout puts Confirm in a 1280x720 window.</summary>
    private const int ConfirmX = 790, ConfirmY = 508;

    private readonly string _work = Directory.CreateTempSubdirectory("recipe-test-").FullName;
    private readonly List<ChildProcess> _running = new();

    /// <summary>
    /// The recipe is typed in the repository's folder: its tracked entries are linked into the folder given, so
    /// what the recipe reads is the repository's and what it writes stays in that folder. The user's own files
    /// beside them (a host/ of the recipe's, builds, test results) are not the recipe's to see or write.
    /// </summary>
    private static void LinkRepository(string root, string work)
    {
        foreach (var name in UserFiles.Tracked(root).Select(p => p.Split('/')[0]).Distinct(StringComparer.Ordinal))
        {
            var entry = Path.Combine(root, name);
            if (name.StartsWith('.') || name is "run" or "content-tool" or "test" || !Path.Exists(entry)) continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(work, name), entry);
            else File.CreateSymbolicLink(Path.Combine(work, name), entry);
        }
    }

    public void Dispose()
    {
        foreach (var p in _running) p.Dispose();
        // The recursive delete removes the links, never what they lead to.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    [WindowFact(SendsInput = true)]
    public void The_content_host_recipe_typed_as_the_readme_gives_it_reaches_the_game()
    {
        var before = UserFiles.Listing(Root);
        LinkRepository(Root, _work);
        var commands = Recipe(File.ReadAllText(Path.Combine(Root, "README.md")));
        Assert.Contains(commands, c => c[0] == "./run" && c.Contains("--content"));
        var port = DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string? served = null;
        foreach (var words in commands)
        {
            var line = string.Join(' ', words);
            var args = words.Skip(1).ToArray();
            if (words[0] == "./content-tool" && args.FirstOrDefault() == "serve")
            {
                // It keeps serving, as in the user's first terminal; on a port of its own, so that tests running
                // side by side do not meet.
                var portAt = Array.IndexOf(args, "--port");
                if (portAt >= 0)
                {
                    port = args[portAt + 1];
                    args = [.. args[..portAt], .. args[(portAt + 2)..]];
                }
                var server = Start(ChildProcess.InFolder(_work, "content.dll", [.. args, "--port", "0"]));
                served = Regex.Match(server.WaitForLine("serving "), @"http://127\.0\.0\.1:\d+").Value;
            }
            else if (words[0] == "./content-tool")
            {
                using var tool = ChildProcess.InFolder(_work, "content.dll", args);
                Assert.True(tool.WaitForExit(60) == 0, $"'{line}' failed:\n{tool.Output}");
            }
            else if (words[0] == "./run")
            {
                Assert.True(served is not null, $"'{line}' comes before the package is served");
                var player = args.Select(a => a.Replace("127.0.0.1:" + port, served!["http://".Length..], StringComparison.Ordinal)).ToArray();
                ReachesTheGame(line, player);
            }
            else
            {
                var other = Start(ChildProcess.Program(_work, Path.Combine(_work, words[0]), args));
                Assert.True(other.WaitForExit(120) == 0, $"'{line}' failed:\n{other.Output}");
            }
        }
        Assert.Equal(before, UserFiles.Listing(Root));
    }

    /// <summary>What a user may have in the repository beside its tracked files; none of it is the recipe's to see.</summary>
    public static TheoryData<string, string[]> UsersOwnFiles => new()
    {
        { "host/ as the recipe leaves it", ["host/key.pem", "host/key.pem.pub", "host/src/.staged-sample-package", "host/src/Config/a.json", "host/out/DefaultPackage.version", "host/data/prefs.json"] },
        { "a host/ without the key", ["host/src/notes.txt"] },
        { "builds and test results", ["bin/Release/x.dll", "obj/project.assets.json", "TestResults/build.log"] },
        { "a file that git does not know yet", ["draft.md"] },
    };

    /// <summary>
    /// A repository of its own, with the user's files beside its tracked ones: the recipe's folder links the
    /// tracked entries alone, and the recipe's first command makes its key there, leaving the user's files as
    /// they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(UsersOwnFiles))]
    public void The_recipes_folder_holds_the_tracked_entries_of_the_repository_and_none_of_the_users_own(string what, string[] users)
    {
        var root = Directory.CreateDirectory(Path.Combine(_work, "repository")).FullName;
        var work = Directory.CreateDirectory(Path.Combine(_work, "recipe")).FullName;
        string[] tracked = ["README.md", "run", "content-tool", "test", "src/Player/Program.cs", "tools/stage-sample-package", ".gitignore"];
        foreach (var file in tracked.Concat(users))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
            File.WriteAllText(Path.Combine(root, file), file);
        }
        File.WriteAllText(Path.Combine(root, ".gitignore"), "bin/\nobj/\nTestResults/\n/host/\n");
        UserFiles.Git(root, "init", "-q");
        UserFiles.Git(root, ["add", "--", .. tracked]);
        var before = UserFiles.Listing(root);

        LinkRepository(root, work);

        using var keygen = ChildProcess.InFolder(work, "content.dll", "keygen", "host/key.pem");
        Assert.True(keygen.WaitForExit(60) == 0, $"with {what}, keygen failed:\n{keygen.Output}");
        Assert.Equal(before, UserFiles.Listing(root));
        Assert.All(users, f => Assert.Equal(f, File.ReadAllText(Path.Combine(root, f))));
        Assert.True(File.Exists(Path.Combine(work, "host", "key.pem.pub")), keygen.Output);
        var linked = Directory.EnumerateFileSystemEntries(work).Select(Path.GetFileName).Where(n => n != "host").Order(StringComparer.Ordinal).ToArray();
        Assert.True(linked.SequenceEqual(["README.md", "src", "tools"]), $"with {what}, the recipe's folder links: {string.Join(", ", linked)}");
        foreach (var name in linked)
            Assert.Equal(Path.Combine(root, name!), new FileInfo(Path.Combine(work, name!)).LinkTarget);
    }

    /// <summary>
    /// The player with the recipe's arguments, writing a screenshot once the game has taken over. The user
    /// answers the first boot's size question with Confirm: the test clicks it (held, as a hand does) until the
    /// download is under way.
    /// </summary>
    private void ReachesTheGame(string line, string[] args)
    {
        var shot = Path.Combine(_work, "game.png");
        var player = Start(ChildProcess.InFolder(_work, "Player.dll", [.. args, "--until-game", "--frames", "10", "--screenshot", shot]));
        var clock = Stopwatch.StartNew();
        while (!player.Process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            var output = player.Output;
            if (output.Contains("[Error]", StringComparison.Ordinal) || output.Contains("GameLogic: LaunchGame", StringComparison.Ordinal)) break;
            if (!output.Contains("LoadMetadataForAOTAssembly", StringComparison.Ordinal)) XdoTool.HoldClick(player.Process.Id, ConfirmX, ConfirmY, 0.1);
            Thread.Sleep(500);
        }
        Assert.False(player.Output.Contains("[Error]", StringComparison.Ordinal), $"'{line}' did not reach the game:\n{player.Output}");
        var code = player.WaitForExit(60);
        Assert.True(code == 0, $"'{line}' ended with {code}:\n{player.Output}");
        Assert.Contains("GameLogic: LaunchGame", player.Output, StringComparison.Ordinal);
        Drawn.AssertFill(Pixels.FromPng(shot), BootWindowTests.LoginButton, BootWindowTests.Orange, "the login button of the game screen");
    }

    /// <summary>The commands of the section's shell blocks, in order, as words; comments and blank lines left out.</summary>
    private static List<string[]> Recipe(string readme)
    {
        var lines = readme.Split('\n');
        var start = Array.FindIndex(lines, l => l.TrimEnd() == Section);
        Assert.True(start >= 0, $"the README has no section '{Section}'");
        var commands = new List<string[]>();
        var inBlock = false;
        for (var i = start + 1; i < lines.Length && !lines[i].StartsWith("## ", StringComparison.Ordinal) && !lines[i].StartsWith("### ", StringComparison.Ordinal); i++)
        {
            var text = lines[i].TrimEnd();
            if (text.StartsWith("```", StringComparison.Ordinal))
            {
                inBlock = !inBlock && text == "```sh";
                continue;
            }
            if (!inBlock) continue;
            text = Comment().Replace(text, "").Trim();
            if (text.Length == 0) continue;
            // The recipe is plain words to type; anything the shell would read otherwise needs a real shell here.
            Assert.True(text.IndexOfAny(['"', '\'', '$', '&', '|', ';', '<', '>', '`', '\\', '*']) < 0, $"the recipe's line '{text}' is more than plain words");
            commands.Add(text.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        Assert.True(commands.Count > 0, $"the README's section '{Section}' has no shell block");
        return commands;
    }

    [GeneratedRegex(@"(^|\s)#.*$")]
    private static partial Regex Comment();

    private ChildProcess Start(ChildProcess process)
    {
        _running.Add(process);
        return process;
    }

    /// <summary>The repository's folder: the one above the tests that holds the README and the build scripts.</summary>
    internal static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !(File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "content-tool")))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository's folder is not above " + AppContext.BaseDirectory);
    }
}
