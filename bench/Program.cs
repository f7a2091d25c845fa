/*
 * Sends three switches to their own runners and returns their exit codes; anything else, including
 * --loading-frame-cpu without exactly one mode, goes to BenchmarkSwitcher and returns 0.
 */
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--boot-process", .. var rest]) return BootProcess.Run(rest);
        if (args is ["--loading-frame-cpu", var mode]) return LoadingScreenCpu.Run(mode);
        if (args is ["--fetch-package", .. var shape]) return FetchPackage.Make(shape);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
