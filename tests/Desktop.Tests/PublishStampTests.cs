using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The publish that ./run and ./content-tool do (tools/publish.sh), in a small repository of its own with a
/// stand-in `dotnet` that only notes its calls: unchanged inputs skip it, any change to what the program is
/// built from publishes again, and a change elsewhere does not. Where the stale program would come from
/// MSBuild's incremental build (old file times, linked files), a tiny real program is published with the real
/// SDK and run.
/// </summary>
public sealed class PublishStampTests : IDisposable
{
    private const string Project = """
        <Project Sdk="Microsoft.NET.Sdk">
          <Import Project="../../build/extra.props" />
          <ItemGroup>
            <ProjectReference Include="../Lib/Lib.csproj" />
            <ProjectReference
                Include="../Lib2/Lib2.csproj" />
            <None Include="../../content/Data/**" LinkBase="Data" CopyToOutputDirectory="PreserveNewest" />
            <None Include="../Lib/bin/$(Configuration)/Lib.dll" Link="Lib.bytes" />
            <Compile Include="../../shared/One.cs;../../shared/Two.cs" />
            <Compile Include="../../shared/Three.cs;
                              ../../shared/Four.cs" />
            <!-- ITEM -->
          </ItemGroup>
        </Project>
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("publish-stamp-test-").FullName;
    private readonly Dictionary<string, string> _environment = new();
    /// <summary>What the last publish script said on standard error.</summary>
    private string _stderr = "";

    public PublishStampTests()
    {
        CopyScripts(_root);
        Write("Directory.Build.props", "<Project />");
        Write("Directory.Packages.props", "<Project />");
        Write(".editorconfig", "root = true");
        Write("README.md", "read me");
        Write("src/Directory.Build.props", "<Project />");
        Write("src/BannedSymbols.txt", "T:System.Threading.Thread");
        Write("src/App/App.csproj", Project);
        Write("src/App/Program.cs", "class Program { }");
        Write("src/Lib/Lib.csproj", "<Project Sdk=\"Microsoft.NET.Sdk\" />");
        Write("src/Lib/Code.cs", "class Code { }");
        Write("src/Lib2/Lib2.csproj", "<Project Sdk=\"Microsoft.NET.Sdk\" />");
        Write("src/Lib2/Code2.cs", "class Code2 { }");
        Write("src/Other/Other.csproj", "<Project Sdk=\"Microsoft.NET.Sdk\" />");
        Write("src/Other/Other.cs", "class Other { }");
        Write("build/extra.props", "<Project />");
        Write("shared/One.cs", "class One { }");
        Write("shared/Two.cs", "class Two { }");
        Write("shared/Three.cs", "class Three { }");
        Write("shared/Four.cs", "class Four { }");
        Write("content/Data/a.txt", "a");
        Write("content/Other/b.txt", "b");
        // Content kept elsewhere and linked in: a file, and a folder.
        Write("outside/linked.txt", "linked");
        Write("outside/deep/c.txt", "c");
        Write("outside/new.txt", "new");
        File.CreateSymbolicLink(Path.Combine(_root, "content/Data/linked.txt"), "../../outside/linked.txt");
        Directory.CreateSymbolicLink(Path.Combine(_root, "content/Data/deep"), "../../outside/deep");
        // The stand-in SDK: publish makes the program in the -o folder, in two writes SLOW seconds apart;
        // FAIL=1 makes it fail.
        Write("dotnet/dotnet", """
            #!/usr/bin/env bash
            echo "$*" >>"$(dirname "$0")/calls"
            [ "${FAIL:-0}" = 1 ] && exit 1
            if [ "$1" = publish ]; then
              while [ $# -gt 0 ]; do
                if [ "$1" = -o ]; then mkdir -p "$2"; echo begin >"$2/App.dll"; sleep "${SLOW:-0}"; echo end >>"$2/App.dll"; fi
                shift
              done
            fi
            exit 0
            """);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(_root, "dotnet/dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(_root, "dotnet/sdk/10.0.100"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "a source file of the program edited", true },
        { "a source file of a referenced project edited", true },
        { "a new source file, not yet known to git", true },
        { "a source file removed", true },
        { "a source file renamed", true },
        { "a source file touched", true },
        { "content that an item names edited", true },
        { "a shared source that an item names among others edited", true },
        { "a source file of a project referenced on two lines edited", true },
        { "a shared source on the second line of an item's paths edited", true },
        { "a file linked into content that an item names", true },
        { "a linked content file edited through its link", true },
        { "a file in a linked content folder edited", true },
        { "the project file edited", true },
        { "a build file that the project imports edited", true },
        { "Directory.Packages.props edited", true },
        { "the banned-API list edited", true },
        { ".editorconfig edited", true },
        { "another SDK installed", true },
        { "a build property set in the environment", true },
        { "an SDK setting set in the environment", true },
        { "a variable of the system's set in the environment", false },
        { "content that no item names edited", false },
        { "a project that is not referenced edited", false },
        { "the README edited", false },
        { "the program's own obj folder written", false },
        { "a referenced project's bin folder written", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_publish_runs_again_exactly_when_what_the_program_is_built_from_changed(string change, bool publishes)
    {
        Assert.True(Publish());
        Assert.True(File.Exists(Path.Combine(_root, "src/App/bin/run/publish/.inputs")), "no stamp after a publish that succeeded");
        Assert.False(Publish());

        Change(change);

        Assert.Equal(publishes, Publish());
        Assert.False(Publish());
    }

    public static TheoryData<string, string> Unfollowable => new()
    {
        { "<Compile Include=\"$(SharedSources)/Four.cs\" />", "'$(SharedSources)/Four.cs' begins with a property" },
        { "<ProjectReference Include=\"$(Root)/src/Lib/Lib.csproj\" />", "the project reference '$(Root)/src/Lib/Lib.csproj' has a property or wildcard" },
        { "<ProjectReference Include=\"../Gone/Gone.csproj\" />", "the referenced project '../Gone/Gone.csproj' is not there" },
        { "<None Include=\"../../content/*/../../shared/One.cs\" />", "'../../content/*/../../shared/One.cs' climbs out after a wildcard or property" },
        { "<Import Project=\"$(BuildTools)/extra.props\" />", "the import '$(BuildTools)/extra.props' has a property or wildcard" },
        { "a loop of links in the content", "File system loop detected" },
    };

    [Theory]
    [MemberData(nameof(Unfollowable))]
    public void What_the_script_cannot_follow_means_a_publish_at_every_start_and_says_why(string item, string said)
    {
        if (item.StartsWith('<')) Write("src/App/App.csproj", Project.Replace("<!-- ITEM -->", item, StringComparison.Ordinal));
        else Directory.CreateSymbolicLink(Path.Combine(_root, "content/Data/loop"), ".");

        Assert.True(Publish());
        Assert.True(Publish());
        var line = Assert.Single(_stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("every start", StringComparison.Ordinal));
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.EndsWith(", so src/App/App.csproj is published at every start.", line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_root, "src/App/bin/run/publish/.inputs")), "a stamp from a listing that missed something");
    }

    [Fact]
    public void A_publish_says_in_one_line_what_it_builds_and_a_skipped_one_says_nothing()
    {
        Assert.True(Publish());
        Assert.Equal("app: publishing src/App/App.csproj (ReadyToRun) into src/App/bin/run/publish/; a first build takes a while.", _stderr.TrimEnd('\n'));
        Assert.False(Publish());
        Assert.Equal("", _stderr);
    }

    [Fact]
    public void A_failed_publish_leaves_no_stamp_so_the_next_run_publishes_again()
    {
        Assert.True(Publish());
        Change("a source file of the program edited");
        Assert.True(Publish(fail: true));
        Assert.False(File.Exists(Path.Combine(_root, "src/App/bin/run/publish/.inputs")));
        Assert.True(Publish());
        Assert.False(Publish());
    }

    [Fact]
    public void A_removed_program_is_published_again()
    {
        Assert.True(Publish());
        File.Delete(Path.Combine(_root, "src/App/bin/run/publish/App.dll"));
        Assert.True(Publish());
    }

    [Fact]
    public void Two_publishes_at_once_take_turns_and_the_second_finds_the_program_fresh()
    {
        File.Delete(Path.Combine(_root, "dotnet/calls"));
        _environment["SLOW"] = "1";
        using var first = Start(StandInScript);
        using var second = Start(StandInScript);
        var a = Finish(first);
        var b = Finish(second);

        Assert.True(a.Code == 0, $"the first publish: exit {a.Code}: {a.Stdout}{a.Stderr}");
        Assert.True(b.Code == 0, $"the second publish: exit {b.Code}: {b.Stdout}{b.Stderr}");
        Assert.Equal("begin\nend\n", File.ReadAllText(Path.Combine(_root, "src/App/bin/run/publish/App.dll")));
        Assert.Single(File.ReadAllLines(Path.Combine(_root, "dotnet/calls")), l => l.StartsWith("publish ", StringComparison.Ordinal));
        Assert.Single((a.Stderr + b.Stderr).Split('\n'), l => l == "app: another publish of src/App/App.csproj is under way; waiting for it.");
        _environment.Remove("SLOW");
        Assert.False(Publish());
    }

    public static TheoryData<string> RealChanges => new()
    {
        "a source edited, its time set a day back",
        "a content file edited, its time set a day back",
        "a file linked into the content folder",
        "a linked content file edited through its link",
        "the last publish's listing lost, then a source edited with its time set a day back",
        "two publishes at once after a source edited",
    };

    /// <summary>
    /// The real SDK's publish of a tiny program that prints a text and the content files beside it: after each
    /// change the program prints what its sources now say, and a publish after that is skipped.
    /// </summary>
    [Theory]
    [MemberData(nameof(RealChanges))]
    public void A_change_that_MSBuild_s_times_would_hide_reaches_the_published_program(string change)
    {
        var real = Path.Combine(_root, "real");
        CopyScripts(real);
        foreach (var name in new[] { "Directory.Build.props", "Directory.Packages.props" })
            File.Copy(Path.Combine(Repository, name), Path.Combine(real, name));
        Write("real/src/Hello/Hello.csproj", """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
              </PropertyGroup>
              <ItemGroup>
                <None Include="../../content/Data/**" LinkBase="Data" CopyToOutputDirectory="PreserveNewest" />
              </ItemGroup>
            </Project>
            """);
        Write("real/src/Hello/Program.cs", """
            Console.WriteLine("text one");
            var data = Path.Combine(AppContext.BaseDirectory, "Data");
            foreach (var f in Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                Console.WriteLine(Path.GetRelativePath(data, f) + ": " + File.ReadAllText(f));
            """);
        Write("real/content/Data/a.txt", "a");
        Write("real/outside/linked.txt", "linked");
        Write("real/outside/new.txt", "new");
        File.CreateSymbolicLink(Path.Combine(real, "content/Data/linked.txt"), "../../outside/linked.txt");
        var source = Path.Combine(real, "src/Hello/Program.cs");

        Assert.Equal("text one\na.txt: a\nlinked.txt: linked\n", RealPublishAndRun(real));

        string expected;
        switch (change)
        {
            case "a source edited, its time set a day back":
                EditBackdated(source, "text one", "text two");
                expected = "text two\na.txt: a\nlinked.txt: linked\n";
                break;
            case "a content file edited, its time set a day back":
                EditBackdated(Path.Combine(real, "content/Data/a.txt"), "a", "b");
                expected = "text one\na.txt: b\nlinked.txt: linked\n";
                break;
            case "a file linked into the content folder":
                File.CreateSymbolicLink(Path.Combine(real, "content/Data/new.txt"), "../../outside/new.txt");
                expected = "text one\na.txt: a\nlinked.txt: linked\nnew.txt: new\n";
                break;
            case "a linked content file edited through its link":
                File.WriteAllText(Path.Combine(real, "content/Data/linked.txt"), "linked two");
                expected = "text one\na.txt: a\nlinked.txt: linked two\n";
                break;
            case "the last publish's listing lost, then a source edited with its time set a day back":
                File.Delete(Path.Combine(real, "src/Hello/obj/run/publish.listing"));
                EditBackdated(source, "text one", "text two");
                expected = "text two\na.txt: a\nlinked.txt: linked\n";
                break;
            case "two publishes at once after a source edited":
                File.WriteAllText(source, File.ReadAllText(source).Replace("text one", "text two", StringComparison.Ordinal));
                using (var first = Start(RealScript, real))
                using (var second = Start(RealScript, real))
                {
                    foreach (var (code, stdout, stderr) in new[] { Finish(first, 300), Finish(second, 300) })
                        Assert.True(code == 0, $"a publish beside another: exit {code}: {stdout}{stderr}");
                }
                expected = "text two\na.txt: a\nlinked.txt: linked\n";
                break;
            default:
                throw new ArgumentException($"no such change: {change}", nameof(change));
        }

        Assert.Equal(expected, RealPublishAndRun(real));
        RealPublishAndRun(real);
        Assert.DoesNotContain("publishing", _stderr, StringComparison.Ordinal);
    }

    private static void EditBackdated(string path, string from, string to)
    {
        var time = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, File.ReadAllText(path).Replace(from, to, StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(path, time.AddDays(-1));
    }

    private const string RealScript = "set -euo pipefail; . \"$1/tools/prerequisites.sh\"; . \"$1/tools/publish.sh\"; publish_or_build app \"$1/src/Hello/Hello.csproj\" run Hello.dll; echo \"$program\"";

    /// <summary>Publishes the real program as ./run does and runs it; its output.</summary>
    private string RealPublishAndRun(string real)
    {
        using var script = Start(RealScript, real);
        var (code, stdout, stderr) = Finish(script, 300);
        _stderr = stderr;
        Assert.True(code == 0, $"the publish: exit {code}: {stdout}{stderr}");
        var program = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Equal(Path.Combine(real, "src/Hello/bin/run/publish/Hello.dll"), program);
        using var run = Process.Start(new ProcessStartInfo("dotnet", [program]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var (exit, output, errors) = Finish(run, 60);
        Assert.True(exit == 0, $"the program: exit {exit}: {errors}");
        return output;
    }

    private void Change(string change)
    {
        switch (change)
        {
            case "nothing": break;
            case "a source file of the program edited": File.AppendAllText(Path.Combine(_root, "src/App/Program.cs"), "\n// more"); break;
            case "a source file of a referenced project edited": File.AppendAllText(Path.Combine(_root, "src/Lib/Code.cs"), "\n// more"); break;
            case "a new source file, not yet known to git": Write("src/Lib/Deep/New.cs", "class New { }"); break;
            case "a source file removed": File.Delete(Path.Combine(_root, "src/Lib/Code.cs")); break;
            case "a source file renamed": File.Move(Path.Combine(_root, "src/Lib/Code.cs"), Path.Combine(_root, "src/Lib/Code2.cs")); break;
            case "a source file touched": File.SetLastWriteTimeUtc(Path.Combine(_root, "src/Lib/Code.cs"), DateTime.UtcNow.AddMinutes(1)); break;
            case "a shared source that an item names among others edited": File.AppendAllText(Path.Combine(_root, "shared/Two.cs"), "\n// more"); break;
            case "a source file of a project referenced on two lines edited": File.AppendAllText(Path.Combine(_root, "src/Lib2/Code2.cs"), "\n// more"); break;
            case "a shared source on the second line of an item's paths edited": File.AppendAllText(Path.Combine(_root, "shared/Four.cs"), "\n// more"); break;
            case "content that an item names edited": File.AppendAllText(Path.Combine(_root, "content/Data/a.txt"), "more"); break;
            case "a file linked into content that an item names": File.CreateSymbolicLink(Path.Combine(_root, "content/Data/new.txt"), "../../outside/new.txt"); break;
            case "a linked content file edited through its link": File.AppendAllText(Path.Combine(_root, "content/Data/linked.txt"), "more"); break;
            case "a file in a linked content folder edited": File.AppendAllText(Path.Combine(_root, "content/Data/deep/c.txt"), "more"); break;
            case "the project file edited": File.AppendAllText(Path.Combine(_root, "src/App/App.csproj"), "\n"); break;
            case "a build file that the project imports edited": File.AppendAllText(Path.Combine(_root, "build/extra.props"), "\n"); break;
            case "Directory.Packages.props edited": File.AppendAllText(Path.Combine(_root, "Directory.Packages.props"), "\n"); break;
            case "the banned-API list edited": File.AppendAllText(Path.Combine(_root, "src/BannedSymbols.txt"), "\nT:System.Console"); break;
            case ".editorconfig edited": File.AppendAllText(Path.Combine(_root, ".editorconfig"), "\n[*.cs]"); break;
            case "another SDK installed": Directory.CreateDirectory(Path.Combine(_root, "dotnet/sdk/10.0.200")); break;
            case "a build property set in the environment": _environment["Platform"] = "x64"; break;
            case "an SDK setting set in the environment": _environment["NUGET_PACKAGES"] = Path.Combine(_root, "packages"); break;
            case "a variable of the system's set in the environment": _environment["EDITOR"] = "vi"; break;
            case "content that no item names edited": File.AppendAllText(Path.Combine(_root, "content/Other/b.txt"), "more"); break;
            case "a project that is not referenced edited": File.AppendAllText(Path.Combine(_root, "src/Other/Other.cs"), "\n// more"); break;
            case "the README edited": File.AppendAllText(Path.Combine(_root, "README.md"), "more"); break;
            case "the program's own obj folder written": Write("src/App/obj/run/project.assets.json", "{}"); break;
            case "a referenced project's bin folder written": Write("src/Lib/bin/run/Release/Lib.dll", "built"); break;
            default: throw new ArgumentException($"no such change: {change}", nameof(change));
        }
    }

    private const string StandInScript = "set -euo pipefail; . \"$1/tools/prerequisites.sh\"; . \"$1/tools/publish.sh\"; publish_or_build app \"$1/src/App/App.csproj\" run App.dll";

    /// <summary>
    /// Runs the publish as ./run does with the stand-in SDK, and says whether dotnet was asked to publish. With
    /// <paramref name="fail"/> every dotnet call fails, so the script ends with status 1 after its plain build
    /// failed too.
    /// </summary>
    private bool Publish(bool fail = false)
    {
        var calls = Path.Combine(_root, "dotnet/calls");
        File.Delete(calls);
        _environment["FAIL"] = fail ? "1" : "0";
        using var script = Start(StandInScript);
        var (code, stdout, stderr) = Finish(script);
        _stderr = stderr;
        Assert.True(code == (fail ? 1 : 0), $"exit {code}: {stdout}{stderr}");
        return File.Exists(calls) && File.ReadAllLines(calls).Any(l => l.StartsWith("publish ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts the script in a bash of its own with the repository's folder (<paramref name="real"/>'s, or the
    /// stand-in's, whose dotnet then comes first on the PATH), with no build server that would outlive the test.
    /// </summary>
    private Process Start(string script, string? real = null)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", script, "bash", real ?? _root })
            psi.ArgumentList.Add(a);
        psi.WorkingDirectory = real ?? _root;
        if (real is null) psi.Environment["PATH"] = Path.Combine(_root, "dotnet") + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["TMPDIR"] = Directory.CreateDirectory(Path.Combine(real ?? _root, "tmp")).FullName;
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        psi.Environment["UseSharedCompilation"] = "false";
        psi.Environment["UseRazorBuildServer"] = "false";
        foreach (var (name, value) in _environment) psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    /// <summary>Waits for a process with a deadline; its exit code and output.</summary>
    private static (int Code, string Stdout, string Stderr) Finish(Process p, int seconds = 30)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{p.StartInfo.FileName} did not end within {seconds} s.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The repository's scripts that the publish runs, copied into a repository of the test's own.</summary>
    private static void CopyScripts(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "tools"));
        foreach (var file in Directory.GetFiles(Path.Combine(Repository, "tools")))
            File.Copy(file, Path.Combine(root, "tools", Path.GetFileName(file)));
    }

    private static string Repository { get; } = FindRepository();

    private static string FindRepository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "tools", "publish.sh"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository's folder is not above " + AppContext.BaseDirectory);
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
