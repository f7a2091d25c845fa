using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Desktop.Tests;

/// <summary>
/// The user's own files in the repository that no test may write: the git-ignored host/ that the README's
/// content-host recipe makes, and every project's bin/ and obj/ but the test build's flavour, which the tests
/// run from (plain builds, ./run's and ./content-tool's are the user's).
/// </summary>
internal static class UserFiles
{
    /// <summary>The flavour ./test builds in (see Directory.Build.props); the only build folders a test may write.</summary>
    public const string TestFlavour = "test";

    /// <summary>Every one of those entries with its kind, size, time and link target: any write shows.</summary>
    public static string Listing(string root)
    {
        var text = new StringBuilder();
        Walk(root, "host", text);
        foreach (var project in Tracked(root).Where(p => p.EndsWith(".csproj", StringComparison.Ordinal)).Select(p => Path.GetDirectoryName(p) ?? ""))
        {
            foreach (var folder in new[] { "bin", "obj" })
                Walk(root, Path.Combine(project, folder), text);
        }
        return text.ToString();
    }

    /// <summary>The repository's tracked files (git's index), as paths below the root.</summary>
    public static string[] Tracked(string root) => Git(root, "ls-files", "-z").Split('\0', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Runs git in the repository given; its output, or a failure of the test with what it said.</summary>
    public static string Git(string root, params string[] args)
    {
        var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-C", root }.Concat(args)) psi.ArgumentList.Add(a);
        using var git = Process.Start(psi)!;
        var output = git.StandardOutput.ReadToEndAsync();
        var errors = git.StandardError.ReadToEndAsync();
        if (!git.WaitForExit(30_000)) git.Kill();
        git.WaitForExit();
        Assert.True(git.ExitCode == 0, $"git {string.Join(' ', args)} in {root} failed ({git.ExitCode}): {errors.Result}");
        return output.Result;
    }

    private static void Walk(string root, string relative, StringBuilder text)
    {
        var info = new FileInfo(Path.Combine(root, relative));
        if (info.LinkTarget is { } target)
        {
            text.Append(CultureInfo.InvariantCulture, $"{relative} -> {target}\n");
            return;
        }
        if (Directory.Exists(info.FullName))
        {
            // The test build's own folders are where the tests build.
            if (Path.GetFileName(relative) == TestFlavour && Path.GetFileName(Path.GetDirectoryName(relative)) is "bin" or "obj") return;
            text.Append(CultureInfo.InvariantCulture, $"{relative}/\n");
            foreach (var entry in Directory.EnumerateFileSystemEntries(info.FullName).Order(StringComparer.Ordinal))
                Walk(root, Path.Combine(relative, Path.GetFileName(entry)), text);
        }
        else if (info.Exists)
        {
            text.Append(CultureInfo.InvariantCulture, $"{relative} {info.Length} {info.LastWriteTimeUtc.Ticks}\n");
        }
    }
}
