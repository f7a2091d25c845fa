using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The player's console in debug mode, where the file log's entries carry colour markup: a pipe gets the
/// text without it, a terminal gets terminal colours, and a warning's stack lines start at the code that
/// logged it. The warning is a real one: a read-only data folder without the language table.
/// </summary>
public sealed class ConsoleOutputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("console-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string[] Args()
    {
        var readOnly = Path.Combine(_dir, "readonly");
        Directory.CreateDirectory(readOnly);
        return new[] { "--debug", "--data", Path.Combine(_dir, "data"), "--readonly-data", readOnly, "--frames", "30" };
    }

    private const string Warning = "Localization file not found: ";

    // The caller's frame follows the text at once: the logger's own frames are left out.
    private const string FirstFrame = "language_tblanguage.json[Launch.Fsm.StateLaunch::InitLanguage\n";

    [WindowFact]
    public void A_pipe_gets_the_log_without_markup_and_stack_lines_from_the_caller()
    {
        var (code, stdout, stderr) = PlayerProcess.Run(Args());
        Assert.True(code == 0, stderr);
        Assert.Contains("[Warning] [WARNING] \u25BA  - " + Warning, stderr, StringComparison.Ordinal);
        Assert.Contains(FirstFrame, stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("<color=", stderr + stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>", stderr + stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("\u001b[", stderr + stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("[Framework.", stderr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_terminal_gets_the_markup_as_terminal_colours()
    {
        if (!File.Exists("/usr/bin/script")) return; // util-linux's script gives the player a terminal
        var command = string.Join(" ", new[] { "dotnet", Path.Combine(AppContext.BaseDirectory, "Player.dll") }.Concat(Args()).Select(a => "'" + a.Replace("'", "'\\''") + "'"));
        var psi = new ProcessStartInfo("/usr/bin/script") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-q", "-e", "-c", command, "/dev/null" }) psi.ArgumentList.Add(a);
        psi.Environment["TERM"] = "xterm-256color";
        psi.Environment.Remove("NO_COLOR");
        psi.Environment.Remove("COLORTERM");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The player under a terminal did not exit within two minutes.");
        }
        var text = output.Result.Replace("\r\n", "\n");
        Assert.True(p.ExitCode == 0, text + errors.Result);
        // #FF9400 in the 256-colour palette, bold, the tag, then both undone before the message.
        Assert.Contains("\u001b[38;5;208m\u001b[1m[WARNING] \u25BA \u001b[22m\u001b[39m - " + Warning, text, StringComparison.Ordinal);
        Assert.Contains(FirstFrame, text, StringComparison.Ordinal);
        Assert.DoesNotContain("<color=", text, StringComparison.Ordinal);
    }
}
