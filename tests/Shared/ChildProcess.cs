using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tests.Shared;

/// <summary>A program of this repository run as its own process, its output lines collected as they come, with real signals.</summary>
internal sealed class ChildProcess : IDisposable
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;
    public const int SIGSTOP = 19;
    public const int SIGCONT = 18;

    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>Starts <c>dotnet DLL ARGS</c>, the DLL taken from the test's own output folder.</summary>
    public ChildProcess(string dll, params string[] args)
        : this(null, "dotnet", [Path.Combine(AppContext.BaseDirectory, dll), .. args])
    {
    }

    /// <summary>Starts <c>dotnet DLL ARGS</c> (the DLL from the test's output folder) in the working folder given.</summary>
    public static ChildProcess InFolder(string folder, string dll, params string[] args) =>
        new(folder, "dotnet", [Path.Combine(AppContext.BaseDirectory, dll), .. args]);

    /// <summary>
    /// Starts any program, by its path, in the working folder given, which the test removes: its temp files go
    /// there too, and a build it runs starts no build server that would outlive the test. That build is the test
    /// build's flavour (MSBuild takes BuildFlavour from the environment, see Directory.Build.props), so it
    /// writes none of the user's bin/ and obj/ folders.
    /// </summary>
    public static ChildProcess Program(string folder, string program, params string[] args)
    {
        var temp = Directory.CreateDirectory(Path.Combine(folder, ".tmp")).FullName;
        return new(folder, program, args, new Dictionary<string, string>
        {
            ["TMPDIR"] = temp,
            ["BuildFlavour"] = "test",
            ["MSBUILDDISABLENODEREUSE"] = "1",
            ["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0",
            ["UseSharedCompilation"] = "false",
        });
    }

    private ChildProcess(string? folder, string program, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (folder is not null) psi.WorkingDirectory = folder;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        if (InterruptIgnored())
        {
            // This test run was started with Ctrl+C ignored (a background job), and a child keeps that, as a
            // program should; a program started from a terminal has it at its default, so the child is given that.
            psi.FileName = "python3";
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); os.execvp(sys.argv[1], sys.argv[1:])");
            psi.ArgumentList.Add(program);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string Output => string.Join("\n", _lines);

    /// <summary>Waits for a line that contains the text, failing with the output so far when none comes in time.</summary>
    public string WaitForLine(string text, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (_lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line) return line;
            if (Process.HasExited && clock.Elapsed > TimeSpan.FromSeconds(1)) break;
            Thread.Sleep(20);
        }
        throw new Xunit.Sdk.XunitException($"No line with '{text}' from the process. Output:\n{Output}");
    }

    public void Signal(int signal) => Signal(Process, signal);

    public static void Signal(Process process, int signal)
    {
        if (kill(process.Id, signal) != 0) throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>The exit code, failing when the process has not ended within the time.</summary>
    public int WaitForExit(int seconds = 30)
    {
        if (!Process.WaitForExit(seconds * 1000))
            throw new Xunit.Sdk.XunitException($"The process did not end within {seconds} s. Output:\n{Output}");
        Process.WaitForExit();
        return Process.ExitCode;
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }

    /// <summary>True when this process ignores SIGINT (its mask of ignored signals in /proc says so).</summary>
    private static bool InterruptIgnored()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
