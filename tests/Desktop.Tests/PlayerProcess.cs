using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The player executable run as a tester runs it, with its exit code and output.</summary>
internal static class PlayerProcess
{
    public static (int Code, string Out, string Err) Run(params string[] args) => RunIn(null, args);

    /// <summary>
    /// The same in a folder of the test's own, which is also the user's home: what the player makes of a word
    /// it takes as a relative path, or in the user's data folder, stays there.
    /// </summary>
    public static (int Code, string Out, string Err) RunIn(string? folder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (folder is not null)
        {
            psi.WorkingDirectory = folder;
            psi.Environment["HOME"] = folder;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(folder, ".local", "share");
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The player did not exit within two minutes.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
