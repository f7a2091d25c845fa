using Engine.Runtime;
using Engine.Web;
using Tests.Shared;

namespace Engine.Tests.Web;

/// <summary>A fresh engine over a temp folder, a local server and a read-only data folder per test.</summary>
public abstract class WebTestBase : IDisposable
{
    protected readonly string TempDir = Directory.CreateTempSubdirectory("velmarch-web-").FullName;
    protected readonly LocalHttpServer Server = LocalHttpServer.Start();
    protected readonly HeadlessHost Host;
    protected readonly string StreamingDir;

    protected WebTestBase()
    {
        EngineLog.ConsoleEnabled = false;
        StreamingDir = Path.Combine(TempDir, "StreamingAssets");
        Directory.CreateDirectory(StreamingDir);
        Host = new HeadlessHost(TempDir, run: new RunOptions { StreamingAssetsPath = StreamingDir });
    }

    protected static readonly TimeSpan RealWait = TimeSpan.FromSeconds(20);

    /// <summary>Sends and steps frames until the request is done.</summary>
    protected WebRequest Run(WebRequest request)
    {
        var op = request.SendWebRequest();
        Assert.True(Host.RunUntilReal(() => op.isDone, RealWait), $"{request} did not finish");
        return request;
    }

    /// <summary>The result of a task that must already have completed (the frame loop runs on this thread).</summary>
    protected static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        try { Directory.Delete(TempDir, recursive: true); }
        catch (IOException) { }
    }
}
