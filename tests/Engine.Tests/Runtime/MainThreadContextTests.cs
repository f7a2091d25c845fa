/*
 * Checks callbacks sent to the main thread from a worker. A send blocks its caller until a frame
 * runs the callback, so the test thread must step frames while the worker waits; without frames
 * the send times out.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public sealed class MainThreadContextTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_send_from_another_thread_runs_on_the_main_thread_during_a_frame()
    {
        var context = _f.Host.Loop.Context;
        var main = Environment.CurrentManagedThreadId;
        // Starts at a value no managed thread has, so a callback that never ran cannot pass.
        var ranOn = -1;
        var send = Task.Run(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        // Steps frames until the worker's send returns; simply waiting here would leave both
        // threads stuck.
        Assert.True(_f.Host.RunUntilReal(() => send.IsCompleted, TimeSpan.FromSeconds(30)), "the send did not return");
        Assert.True(send.IsCompletedSuccessfully, send.Exception?.ToString());
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void A_send_to_a_main_thread_that_runs_no_frames_gives_up_and_its_callback_never_runs()
    {
        var context = _f.Host.Loop.Context;
        context.SendTimeout = TimeSpan.FromMilliseconds(200);
        var ran = false;
        // No frame runs while the sender waits, as when the main thread is blocked on the sender.
        var send = Task.Run(() => context.Send(_ => ran = true, null));
        Assert.Throws<AggregateException>(() => send.Wait(TimeSpan.FromSeconds(30)));
        var e = Assert.IsType<TimeoutException>(send.Exception!.InnerException);
        Assert.Contains("did not run a sent callback within", e.Message);
        // Frames run again, but the abandoned callback must have been withdrawn.
        _f.Host.Step(2);
        Assert.False(ran);
    }
}
