using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// Main-thread CPU time per frame of the loading screen in the window, as <see cref="LoadingScreenFrameBench"/>
/// sets it up (while downloading, and standing still). Under Xvfb the drawing is Mesa's software renderer,
/// whose own threads rasterise; the wall time of a frame includes waiting for them, the main thread's CPU
/// time does not. bench/loading-frame-cpu runs both, and the download at full speed.
/// </summary>
internal static class LoadingScreenCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private static double ThreadCpuMs()
    {
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0) throw new InvalidOperationException("clock_gettime(CLOCK_THREAD_CPUTIME_ID) failed.");
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    public static int Run(string mode)
    {
        var bench = new LoadingScreenFrameBench();
        var full = mode == "downloading-full";
        if (mode == "downloading" || full) bench.SetupDownloading(full);
        else if (mode == "still") bench.SetupStill();
        else
        {
            Console.Error.WriteLine("usage: Bench --loading-frame-cpu downloading|downloading-full|still");
            return 2;
        }
        var cpu = new List<double>();
        var wall = new List<double>();
        var clock = new Stopwatch();
        // At full speed only the frames while the download runs count.
        while (cpu.Count < 1200 && (!full || LoadingScreenFrameBench.Downloading()))
        {
            var before = ThreadCpuMs();
            clock.Restart();
            bench.Frame();
            wall.Add(clock.Elapsed.TotalMilliseconds);
            cpu.Add(ThreadCpuMs() - before);
        }
        bench.Cleanup();
        var frames = cpu.Count;
        if (frames == 0) throw new InvalidOperationException("No frame ran while downloading.");
        cpu.Sort();
        wall.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{mode} frames {frames} cpu-median {cpu[frames / 2]:0.000} cpu-p95 {cpu[frames * 95 / 100]:0.000} wall-median {wall[frames / 2]:0.000}"));
        return 0;
    }
}
