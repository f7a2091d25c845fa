using Tests.Shared;

namespace Desktop.Tests;

/// <summary>tools/stage-sample-package: the embedded server's package sources, staged for a content host.</summary>
public sealed class StageSamplePackageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stage-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int Code, string Output) Stage(string folder)
    {
        using var script = ChildProcess.Program(_dir, Path.Combine(ContentHostRecipeTests.Root, "tools", "stage-sample-package"), folder);
        return (script.WaitForExit(120), script.Output);
    }

    /// <summary>Every file under the folder with its bytes, by relative path; names starting with "." left out, as a build leaves them.</summary>
    private static Dictionary<string, string> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    /// <summary>
    /// The script builds the game logic as the tests are built (their flavour's folders), leaving the user's
    /// builds alone, so what it stages is byte for byte this test build's own package sources.
    /// </summary>
    [Fact]
    public void It_stages_what_the_embedded_server_builds_from_and_replaces_a_folder_it_staged_before()
    {
        var before = UserFiles.Listing(ContentHostRecipeTests.Root);
        var staged = Path.Combine(_dir, "host", "src");
        var first = Stage("host/src");
        Assert.True(first.Code == 0, first.Output);
        File.WriteAllText(Path.Combine(staged, "left-over.txt"), "from an earlier stage");
        var again = Stage("host/src");
        Assert.True(again.Code == 0, again.Output);
        var expected = Files(Path.Combine(AppContext.BaseDirectory, "PackageSource"));
        var actual = Files(staged);
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        Assert.Equal(expected.OrderBy(f => f.Key), actual.OrderBy(f => f.Key));
        Assert.Equal(["host"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Where(n => n != ".tmp"));
        Assert.Equal(before, UserFiles.Listing(ContentHostRecipeTests.Root));
    }

    [Fact]
    public void A_folder_holding_files_it_did_not_stage_is_refused_and_left_as_it_is()
    {
        var mine = Path.Combine(_dir, "mine");
        Directory.CreateDirectory(mine);
        File.WriteAllText(Path.Combine(mine, "notes.txt"), "keep me");
        var (code, output) = Stage("mine");
        Assert.True(code == 2, output);
        Assert.Equal("tools/stage-sample-package: 'mine' holds files that this script did not stage; give a new or empty folder.", output.Trim());
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(mine).Select(Path.GetFileName));
    }
}
