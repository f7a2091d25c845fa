/*
 * Clears the log helper once in Setup, then times calls with zero, one, two and sixteen format
 * arguments.
 */
using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench;

/// <summary>The typed log forms with no writer installed: they must return before formatting, allocating nothing.</summary>
[MemoryDiagnoser]
public class DisabledLoggerBench
{
    /// <summary>
    /// Created once, so the baseline call adds no allocation of its own.
    /// </summary>
    private readonly object _boxed = new();

    [GlobalSetup]
    public void Setup() => FrameworkLog.SetLogHelper(null);

    [Benchmark(Baseline = true)]
    public void ObjectForm() => FrameworkLog.Info(_boxed);

    [Benchmark]
    public void OneArgument() => FrameworkLog.Info("value {0}", 42);

    [Benchmark]
    public void TwoArguments() => Log.Warning("{0} of {1}", 3, 4.5);

    /// <summary>
    /// Fifteen ints and a char, which would each be boxed if passed as objects.
    /// </summary>
    [Benchmark]
    public void SixteenArguments() =>
        FrameworkLog.Error("{0}{1}{2}{3}{4}{5}{6}{7}{8}{9}{10}{11}{12}{13}{14}{15}", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 'x');
}
