using Engine.Runtime;

namespace Engine.Web;

/// <summary>The step-wise operation of a sent web request; completed on the main thread.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public override float progress
    {
        get => isDone ? 1f : webRequest.downloadProgress;
        protected set { }
    }

    internal void Finish() => Complete();
}
