using System.Diagnostics;
using System.Text.RegularExpressions;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// The README's content-host recipe, typed as it stands: every command of its shell blocks runs in order, the
/// package tool and the player as real processes (built once with the tests, in place of ./content-tool and
/// ./run, which would publish them again), the server on loopback and the player in a real window. It has to
/// reach the game.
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

    public ContentHostRecipeTests()
    {
        // The recipe is typed in the repository's folder: its files are linked here, so what the recipe reads
        // is the repository's and what it writes stays in this folder.
        foreach (var entry in Directory.EnumerateFileSystemEntries(Root))
        {
            var name = Path.GetFileName(entry);
            if (name.StartsWith('.') || name is "run" or "content-tool" or "test") continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(_work, name), entry);
            else File.CreateSymbolicLink(Path.Combine(_work, name), entry);
        }
    }

    public void Dispose()
    {
        foreach (var p in _running) p.Dispose();
        // The recursive delete removes the links, never what they lead to.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_content_host_recipe_typed_as_the_readme_gives_it_reaches_the_game()
    {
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
        string? window = null;
        while (!player.Process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            var output = player.Output;
            if (output.Contains("[Error]", StringComparison.Ordinal) || output.Contains("GameLogic: LaunchGame", StringComparison.Ordinal)) break;
            if (!output.Contains("LoadMetadataForAOTAssembly", StringComparison.Ordinal))
            {
                window ??= XdoTool.TryRun("search", "--pid", player.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim().Split('\n')[0] is { Length: > 0 } w ? w : null;
                if (window is not null)
                    XdoTool.TryRun("mousemove", "--window", window, $"{ConfirmX}", $"{ConfirmY}", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            }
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
