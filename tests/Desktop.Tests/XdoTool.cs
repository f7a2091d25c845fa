using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>xdotool, which sends real input to windows through the X server (XTest) and finds them.</summary>
internal static class XdoTool
{
    /// <summary>Runs xdotool; its output, or a failure of the test with what it said.</summary>
    public static string Run(params string[] args)
    {
        var (code, output, errors) = Start(args);
        if (code != 0) throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} exited with {code}: {errors}");
        return output;
    }

    /// <summary>Runs xdotool where failing is an answer (a search that finds nothing yet); its output, empty then.</summary>
    public static string TryRun(params string[] args)
    {
        var (code, output, _) = Start(args);
        return code == 0 ? output : "";
    }

    /// <summary>
    /// Presses the left button at (<paramref name="x"/>, <paramref name="y"/>) of the process's window, holds it
    /// <paramref name="seconds"/> and lets go; false while the process shows no window. The window is looked up
    /// at every call, the newest one: a window made while the program starts may be gone by now.
    /// </summary>
    public static bool HoldClick(int pid, int x, int y, double seconds)
    {
        var windows = TryRun("search", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return windows.Length > 0 && Start(["mousemove", "--window", windows[^1], x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", seconds.ToString(CultureInfo.InvariantCulture), "mouseup", "1"]).Code == 0;
    }

    private static (int Code, string Output, string Errors) Start(string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new Xunit.Sdk.XunitException($"xdotool could not be run ({e.Message}): install it (Debian package xdotool) to send real input to the window");
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(30_000))
            {
                p.Kill();
                throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} did not finish within 30 s");
            }
            return (p.ExitCode, output.Result, errors.Result);
        }
    }
}
