namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>A sequence number and process-unique ids counted up from the seconds since 2024-01-01 UTC.</summary>
    public static class IdGenerator
    {
        private static readonly DateTime s_UtcTimeStart = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        private static long _counter = SecondsSinceStart(DateTime.UtcNow);
        private static int _intCounter = (int)SecondsSinceStart(DateTime.UtcNow);
        private static ulong __seqId;

        /// <summary>Plain read and write: two threads may draw the same sequence number.</summary>
        public static ulong SeqId
        {
            get => __seqId;
            set => __seqId = value;
        }

        public static ulong GetNextSeqId() => ++__seqId;

        public static long GetNextUniqueId() => Interlocked.Increment(ref _counter);

        public static int GetNextUniqueIntId() => Interlocked.Increment(ref _intCounter);

        private static long SecondsSinceStart(DateTime utcNow) => (long)(utcNow - s_UtcTimeStart).TotalSeconds;

        /// <summary>Starts the counters again as if the group first ran at <paramref name="utcNow"/>.</summary>
        internal static void Reset(DateTime utcNow)
        {
            _counter = SecondsSinceStart(utcNow);
            _intCounter = (int)SecondsSinceStart(utcNow);
            __seqId = 0;
        }
    }
}
