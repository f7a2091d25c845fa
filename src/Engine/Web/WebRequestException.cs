namespace Engine.Web;

/// <summary>
/// A web request that finished with an error result. The message is the request's error text, followed by a
/// line break and the response text when the server sent a non-blank body.
/// </summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(WebRequest request)
        : base(ComposeMessage(request))
    {
        Url = request.url;
        Result = request.result;
        ResponseCode = request.responseCode;
        Error = request.error;
        Text = request.text;
    }

    public string Url { get; }
    public WebRequestResult Result { get; }
    public long ResponseCode { get; }
    public string? Error { get; }
    public string? Text { get; }

    private static string ComposeMessage(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var error = request.error ?? $"{request.result} ({request.method} {request.url})";
        var text = request.text;
        return string.IsNullOrWhiteSpace(text) ? error : error + "\n" + text;
    }
}
