using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// One boot in a process of its own, as `./run` does it but headless: the embedded content server with the
/// sample package, the launcher, the game's LaunchGame; then the process ends. It prints the time from the
/// process start (the runtime's own start included) to LaunchGame, and the launcher's share: from the
/// content server being up to LaunchGame. "--peer" prints the time to Main only, the part no boot can save.
/// It also prints the frames the boot ran and the median time of one: the boot's fixed waits (1.5 s of
/// frame time) are that many frames of 1/60 s, and cost only their frames' work here.
/// bench/boot-process runs both. BOOT_LOG_TIMES=1 prints each engine log line with its time since the process start.
/// </summary>
internal static class BootProcess
{
    public static int Run(string[] args)
    {
        var sinceStart = () => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (args is ["--peer"])
        {
            Print("main", sinceStart());
            return 0;
        }
        if (args is not [var data])
        {
            Console.Error.WriteLine("usage: Bench --boot-process DATA | --boot-process --peer");
            return 2;
        }
        var main = sinceStart();
        if (Environment.GetEnvironmentVariable("BOOT_LOG_TIMES") == "1")
            Engine.Runtime.EngineLog.LogMessageReceived += (t, _, _) => Console.WriteLine($"{sinceStart(),7:0.0} {t[..Math.Min(70, t.Length)]}");
        using (var host = BenchBoot.Engine(data))
        using (Player.PlayerBoot.Start(new Player.PlayerOptions(data, null, null, null)))
        {
            var up = sinceStart();
            var (frames, frameMs) = BenchBoot.RunToGame(host);
            var launched = sinceStart();
            Print("launch-game", launched);
            Print("launcher", launched - up);
            Print("frames", frames);
            Print("frame-us", frameMs * 1000);
        }
        Print("main", main);
        return 0;
    }

    private static void Print(string what, double ms) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what} {ms:0.0}"));
}
