using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The publish that ./run and ./content-tool do (tools/publish.sh), in a small repository of its own with a
/// stand-in `dotnet` that only notes its calls: unchanged inputs skip it, any change to what the program is
/// built from publishes again, and a change elsewhere does not.
/// </summary>
public sealed class PublishStampTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("publish-stamp-test-").FullName;

    public PublishStampTests()
    {
        var script = new DirectoryInfo(AppContext.BaseDirectory);
        while (script is not null && !File.Exists(Path.Combine(script.FullName, "tools", "publish.sh"))) script = script.Parent;
        Assert.NotNull(script);
        foreach (var name in new[] { "publish.sh", "prerequisites.sh" })
            Write("tools/" + name, File.ReadAllText(Path.Combine(script!.FullName, "tools", name)));
        Write("Directory.Build.props", "<Project />");
        Write("Directory.Packages.props", "<Project />");
        Write(".editorconfig", "root = true");
        Write("README.md", "read me");
        Write("src/Directory.Build.props", "<Project />");
        Write("src/BannedSymbols.txt", "T:System.Threading.Thread");
        Write("src/App/App.csproj", """
            <Project Sdk="Microsoft.NET.Sdk">
              <ItemGroup>
                <ProjectReference Include="../Lib/Lib.csproj" />
                <None Include="../../content/Data/**" LinkBase="Data" CopyToOutputDirectory="PreserveNewest" />
                <None Include="../Lib/bin/$(Configuration)/Lib.dll" Link="Lib.bytes" />
                <Compile Include="../../shared/One.cs;../../shared/Two.cs" />
              </ItemGroup>
            </Project>
            """);
        Write("src/App/Program.cs", "class Program { }");
        Write("src/Lib/Lib.csproj", "<Project Sdk=\"Microsoft.NET.Sdk\" />");
        Write("src/Lib/Code.cs", "class Code { }");
        Write("src/Other/Other.csproj", "<Project Sdk=\"Microsoft.NET.Sdk\" />");
        Write("src/Other/Other.cs", "class Other { }");
        Write("shared/One.cs", "class One { }");
        Write("shared/Two.cs", "class Two { }");
        Write("content/Data/a.txt", "a");
        Write("content/Other/b.txt", "b");
        // The stand-in SDK: publish makes the program in the -o folder; FAIL=1 makes it fail.
        Write("dotnet/dotnet", """
            #!/usr/bin/env bash
            echo "$*" >>"$(dirname "$0")/calls"
            [ "${FAIL:-0}" = 1 ] && exit 1
            if [ "$1" = publish ]; then
              while [ $# -gt 0 ]; do [ "$1" = -o ] && { mkdir -p "$2"; touch "$2/App.dll"; }; shift; done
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
        { "the project file edited", true },
        { "Directory.Packages.props edited", true },
        { "the banned-API list edited", true },
        { ".editorconfig edited", true },
        { "another SDK installed", true },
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
            case "content that an item names edited": File.AppendAllText(Path.Combine(_root, "content/Data/a.txt"), "more"); break;
            case "the project file edited": File.AppendAllText(Path.Combine(_root, "src/App/App.csproj"), "\n"); break;
            case "Directory.Packages.props edited": File.AppendAllText(Path.Combine(_root, "Directory.Packages.props"), "\n"); break;
            case "the banned-API list edited": File.AppendAllText(Path.Combine(_root, "src/BannedSymbols.txt"), "\nT:System.Console"); break;
            case ".editorconfig edited": File.AppendAllText(Path.Combine(_root, ".editorconfig"), "\n[*.cs]"); break;
            case "another SDK installed": Directory.CreateDirectory(Path.Combine(_root, "dotnet/sdk/10.0.200")); break;
            case "content that no item names edited": File.AppendAllText(Path.Combine(_root, "content/Other/b.txt"), "more"); break;
            case "a project that is not referenced edited": File.AppendAllText(Path.Combine(_root, "src/Other/Other.cs"), "\n// more"); break;
            case "the README edited": File.AppendAllText(Path.Combine(_root, "README.md"), "more"); break;
            case "the program's own obj folder written": Write("src/App/obj/run/project.assets.json", "{}"); break;
            case "a referenced project's bin folder written": Write("src/Lib/bin/run/Release/Lib.dll", "built"); break;
            default: throw new ArgumentException($"no such change: {change}", nameof(change));
        }
    }

    /// <summary>
    /// Runs the publish as ./run does, and says whether dotnet was asked to publish. With <paramref name="fail"/>
    /// every dotnet call fails, so the script ends with status 1 after its plain build failed too.
    /// </summary>
    private bool Publish(bool fail = false)
    {
        var calls = Path.Combine(_root, "dotnet/calls");
        File.Delete(calls);
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "set -euo pipefail; . \"$1/tools/prerequisites.sh\"; . \"$1/tools/publish.sh\"; publish_or_build app \"$1/src/App/App.csproj\" run App.dll", "bash", _root })
            psi.ArgumentList.Add(a);
        psi.WorkingDirectory = _root;
        psi.Environment["PATH"] = Path.Combine(_root, "dotnet") + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["FAIL"] = fail ? "1" : "0";
        psi.Environment["TMPDIR"] = Directory.CreateDirectory(Path.Combine(_root, "tmp")).FullName;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The publish script did not end within 30 s.");
        }
        var published = File.Exists(calls) && File.ReadAllLines(calls).Any(l => l.StartsWith("publish ", StringComparison.Ordinal));
        Assert.True(p.ExitCode == (fail ? 1 : 0), $"exit {p.ExitCode}: {stdout.Result}{stderr.Result}");
        return published;
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
