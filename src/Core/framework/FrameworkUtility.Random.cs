namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// The shared pseudo-random generator. Each thread has its own, so it is safe from any thread, and
    /// <see cref="SetSeed"/> makes the calling thread's sequence repeatable.
    /// </summary>
    public static class Random
    {
        private static int s_threadCount;

        [ThreadStatic] private static System.Random? s_Random;

        private static System.Random Generator => s_Random ??= new System.Random(ClockSeed());

        /// <summary>
        /// The low 32 bits of the UTC clock in ticks; threads after the first are offset so that threads
        /// started in the same tick do not share a sequence.
        /// </summary>
        private static int ClockSeed()
        {
            var index = Interlocked.Increment(ref s_threadCount) - 1;
            return unchecked((int)DateTime.UtcNow.Ticks + index * (int)0x9E3779B9);
        }

        /// <summary>Replaces the calling thread's generator by one seeded with <paramref name="seed"/>.</summary>
        public static void SetSeed(int seed) => s_Random = new System.Random(seed);

        public static int GetRandom() => Generator.Next();

        public static int GetRandom(int maxValue) => Generator.Next(maxValue);

        public static int GetRandom(int minValue, int maxValue) => Generator.Next(minValue, maxValue);

        public static double GetRandomDouble() => Generator.NextDouble();

        public static void GetRandomBytes(byte[] buffer) => Generator.NextBytes(buffer);
    }
}
