/*
 * Checks how singletons are created, initialised and replaced, and which faulty declarations are
 * refused. Three small classes serve as subjects: one counts its constructions and
 * initialisations, one has a public constructor, and one reads its own Instance while being
 * initialised.
 */
using Engine.Kit;
using Engine.Runtime;

namespace Engine.Tests.Kit;

public sealed class Counter : Singleton<Counter>
{
    internal static int Constructed;
    internal int Inits;

    private Counter()
    {
        Constructed++;
        // Widens the window in which racing threads could build a second instance.
        Thread.Sleep(5);
    }

    /// <summary>
    /// Counted per instance, so a second initialisation of the same object would show as 2.
    /// </summary>
    public override void OnSingletonInit() => Inits++;
}

public sealed class PublicCtor : Singleton<PublicCtor>
{
    public PublicCtor() { }
}

public sealed class SelfReading : Singleton<SelfReading>
{
    private SelfReading() { }
    /// <summary>
    /// Reads Instance before creation has finished, which must raise an error instead of recursing.
    /// </summary>
    public override void OnSingletonInit() => _ = Instance;
}

public sealed class SingletonTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Racing_threads_get_one_instance_initialised_once()
    {
        // The count is static and outlives a test, so earlier constructions would add to the
        // expected 1.
        Counter.Constructed = 0;
        var seen = new Counter[8];
        // Holds the threads until all eight have arrived, so that their first reads of Instance
        // collide.
        using var start = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Counter.Instance;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Counter.Constructed);
        Assert.Equal(1, seen[0].Inits);
    }

    [Fact]
    public void Dispose_and_engine_reset_make_the_next_read_create_a_new_instance()
    {
        var first = Counter.Instance;
        first.Dispose();
        var second = Counter.Instance;
        Assert.NotSame(first, second);
        _f.Host.Reset();
        Assert.NotSame(second, Counter.Instance);
    }

    [Fact]
    public void Misbuilt_singletons_are_refused_with_their_name()
    {
        var e = Assert.Throws<InvalidOperationException>(() => PublicCtor.Instance);
        Assert.Contains("Engine.Tests.Kit.PublicCtor needs a private constructor", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => SelfReading.Instance);
        Assert.Contains("SelfReading.Instance was read while the instance was being created", e.Message);
    }
}
