/*
 * Checks messages addressed by object name and method name. Sending only queues them, from
 * whichever thread; the next frame delivers them in order, and a missing object, a missing method
 * or a throwing receiver ends in the log without stopping the rest.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public sealed class Receiver : Behaviour
{
    public readonly List<string?> Got = new();
    public void onInitSuccess(string msg) => Got.Add(msg);
    public void Fails(string msg) => throw new InvalidOperationException("receiver broke");
}

public sealed class MessageTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Messages_arrive_on_a_later_frame_by_exact_name_from_any_thread()
    {
        var r = new GameObject("SDKMain").AddComponent<Receiver>();
        var sender = new Thread(() => _f.Host.Loop.SendMessage("SDKMain", "onInitSuccess", "{\"msg\":\"success\"}"));
        sender.Start();
        // Joined before the next send, so this message is certain to be first in the queue.
        sender.Join();
        // Names match by case, so this finds no receiver.
        _f.Host.Loop.SendMessage("SDKMain", "oninitsuccess", "wrong case");
        _f.Host.Loop.SendMessage("Nobody", "onInitSuccess", "x");
        // Sits before the last message to show that a failure does not hold it up.
        _f.Host.Loop.SendMessage("SDKMain", "Fails", "x");
        _f.Host.Loop.SendMessage("SDKMain", "onInitSuccess", "second");
        Assert.Empty(r.Got);
        _f.Host.Step();
        Assert.Equal(new[] { "{\"msg\":\"success\"}", "second" }, r.Got);
        Assert.True(_f.Log.Contains("has no receiver on 'SDKMain'", LogType.Warning));
        Assert.True(_f.Log.Contains("no object named 'Nobody'", LogType.Warning));
        Assert.True(_f.Log.Contains("receiver broke", LogType.Exception));
    }
}
