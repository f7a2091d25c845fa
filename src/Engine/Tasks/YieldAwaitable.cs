using System.Runtime.CompilerServices;
using Engine.Runtime;

namespace Engine.Tasks;

/// <summary>Awaitable of <see cref="GameTask.Yield"/>.</summary>
public readonly struct YieldAwaitable(PlayerLoopTiming timing)
{
    public Awaiter GetAwaiter() => new(timing);

    public readonly struct Awaiter(PlayerLoopTiming timing) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => false;
        public void GetResult() { }
        public void OnCompleted(Action continuation) => Register(continuation);
        public void UnsafeOnCompleted(Action continuation) => Register(continuation);

        // Any thread: the loop takes work from other threads through its main-thread context.
        private void Register(Action continuation) => EngineLoop.Instance.Schedule(timing, continuation);
    }
}
