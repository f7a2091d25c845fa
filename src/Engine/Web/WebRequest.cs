using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Engine.Runtime;

namespace Engine.Web;

/// <summary>
/// One HTTP(S) request, or a read of a file of the read-only data folder, sent once. The transfer runs in the
/// background; its outcome (result, response code, error, text, bytes) is published on the main thread at the
/// start of the update phase that follows the end of the transfer, when <see cref="SendWebRequest"/>'s
/// operation completes. Until then <see cref="result"/> is <see cref="WebRequestResult.InProgress"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient s_client = HttpClientFactory.Create(HttpClientSettings.WebRequests);
    private static readonly ConcurrentDictionary<WebRequest, byte> s_inFlight = new();
    private static int s_live;
    private static ProductInfoHeaderValue? s_userAgent;

    // Headers that frame or route the message; the request sets them itself.
    private static readonly HashSet<string> ReservedHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Length", "Transfer-Encoding", "Host", "Connection",
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly string? _localPath;
    private byte[]? _body;
    private string? _contentType;
    private WebRequestAsyncOperation? _operation;
    private SynchronizationContext? _context;
    private CancellationTokenSource? _cts;
    private volatile bool _aborted;
    private bool _disposed;
    private long _downloaded;
    private long _expected = -1;
    private Outcome? _outcome;
    private string? _text;

    /// <summary>
    /// A request for an absolute http or https address, a file:// address, or a rooted path; files must lie in
    /// the read-only data folder.
    /// </summary>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        if (!IsToken(method)) throw new ArgumentException($"\"{method}\" is not a valid HTTP method (request to {url}).", nameof(method));
        this.method = method.ToUpperInvariant();
        this.url = url;
        _localPath = ResolveTarget(url, out var uri);
        Uri = uri;
        Interlocked.Increment(ref s_live);
    }

    public string url { get; }
    public string method { get; }
    internal Uri Uri { get; }

    /// <summary>Seconds of real time after which the platform ends the transfer itself; 0 means none.</summary>
    public int timeout { get; set; }

    /// <summary>The most bytes of body the request takes (0: no limit); a longer body fails as a data processing error.</summary>
    public long MaxBodyBytes { get; set; }

    public WebRequestResult result => _outcome?.Result ?? WebRequestResult.InProgress;

    /// <summary>Error text of a failed request; none on success or while in progress.</summary>
    public string? error => _outcome?.Error;

    /// <summary>HTTP status (200 for a file read); 0 when no response arrived.</summary>
    public long responseCode => _outcome?.Code ?? 0;

    /// <summary>The response bytes; none when no response body arrived, empty for an empty body.</summary>
    public byte[]? data => _outcome?.Data;

    /// <summary>The response bytes decoded as text (byte-order mark, else declared charset, else UTF-8).</summary>
    public string? text
    {
        get
        {
            if (_text is not null || _outcome?.Data is not { } bytes) return _text;
            return _text = Decode(bytes, _outcome.Charset);
        }
    }

    public bool isDone => _operation?.isDone ?? false;

    public long downloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>0 to 1; stays 0 while the total is unknown, 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)downloadedBytes / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>Number of requests made and not yet disposed (for leak checks).</summary>
    internal static int LiveCount => Volatile.Read(ref s_live);

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>POST of a text, form-encoded; a none or empty text sends no body and no content type.</summary>
    public static WebRequest Post(string url, string? postData)
    {
        var request = new WebRequest(url, "POST");
        if (!string.IsNullOrEmpty(postData))
            request.SetBody(Encoding.ASCII.GetBytes(FormEncoding.Escape(postData)), "application/x-www-form-urlencoded");
        return request;
    }

    /// <summary>POST of form fields in enumeration order; a none or empty map sends no body.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>>? formFields)
    {
        var request = new WebRequest(url, "POST");
        var body = formFields is null ? string.Empty : FormEncoding.EncodeFields(formFields);
        if (body.Length > 0) request.SetBody(Encoding.ASCII.GetBytes(body), "application/x-www-form-urlencoded");
        return request;
    }

    /// <summary>POST of a prepared form: its headers and its data; a none form sends neither.</summary>
    public static WebRequest Post(string url, WebForm? formData)
    {
        var request = new WebRequest(url, "POST");
        if (formData is null) return request;
        foreach (var (name, value) in formData.headers) request.SetRequestHeader(name, value);
        var body = formData.data;
        if (body.Length > 0) request.SetBody(body, null);
        return request;
    }

    /// <summary>POST of a raw text body with the given content type (JSON and the like).</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        var request = new WebRequest(url, "POST");
        request.SetBody(Encoding.UTF8.GetBytes(body), contentType);
        return request;
    }

    /// <summary>Sets the body and, when given, its content type.</summary>
    public void SetBody(byte[]? body, string? contentType)
    {
        ThrowIfSentOrDisposed();
        if (contentType is not null) SetRequestHeader("Content-Type", contentType);
        _body = body;
    }

    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSentOrDisposed();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsToken(name))
            throw new ArgumentException($"\"{Printable(name)}\" is not a valid header name (request to {url}).", nameof(name));
        if (ReservedHeaders.Contains(name))
            throw new ArgumentException($"Header {name} is set by the web request itself (request to {url}).", nameof(name));
        foreach (var c in value)
        {
            // A line break would end the header early and let the value forge further headers.
            if ((c < 0x20 && c != '\t') || c > 0x7E)
                throw new ArgumentException($"Header {name} of the request to {url} contains a line break or a character outside printable ASCII.", nameof(value));
        }
        if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            _contentType = value;
            return;
        }
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetResponseHeader(string name) =>
        _outcome?.Headers is { } headers && headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer; the operation completes on the main thread.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ThrowIfSentOrDisposed();
        var operation = new WebRequestAsyncOperation(this);
        _operation = operation;
        _context = EngineLoop.Instance.Context;
        _cts = new CancellationTokenSource();
        if (timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        s_inFlight.TryAdd(this, 0);
        var token = _cts.Token;
        _ = Task.Run(() => TransferAsync(token));
        return operation;
    }

    /// <summary>
    /// Ends an unfinished transfer: the result becomes a connection error "Request aborted". From the main
    /// thread the operation completes inside this call.
    /// </summary>
    public void Abort()
    {
        if (_operation is null || _operation.isDone || _aborted) return;
        _aborted = true;
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
        if (EngineLoop.IsMainThread) Publish(Aborted());
    }

    /// <summary>Releases the request; an unfinished transfer is aborted.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        Interlocked.Decrement(ref s_live);
    }

    public override string ToString() => $"{method} {url}";

    private async Task TransferAsync(CancellationToken token)
    {
        Outcome outcome;
        try
        {
            outcome = _localPath is not null ? await ReadFileAsync(_localPath, token).ConfigureAwait(false)
                : await FetchAsync(token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            outcome = Classify(e, token);
        }
        _context!.Post(static s =>
        {
            var (request, o) = ((WebRequest, Outcome))s!;
            request.Publish(o);
        }, (this, outcome));
    }

    private async Task<Outcome> FetchAsync(CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(method), Uri);
        foreach (var (name, value) in _headers) message.Headers.TryAddWithoutValidation(name, value);
        if (s_userAgent is { } agent && !message.Headers.Contains("User-Agent")) message.Headers.UserAgent.Add(agent);
        if (_body is not null || _contentType is not null)
        {
            message.Content = new ByteArrayContent(_body ?? Array.Empty<byte>());
            if (_contentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (long)response.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        var charset = response.Content.Headers.ContentType?.CharSet;
        Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);
        byte[] bytes;
        try
        {
            bytes = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
        {
            var failed = Classify(e, token);
            return failed with { Code = code, Headers = headers };
        }
        var status = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
        if (code >= 400)
            return new Outcome(WebRequestResult.ProtocolError, code, $"{status} ({this})", bytes, charset, headers);
        // Redirects to other schemes (file:, for one) or past the limit are not followed; that is no success.
        if (code is >= 300 and < 400 && response.Headers.Location is not null)
            return new Outcome(WebRequestResult.ProtocolError, code, $"{status}: redirect not followed ({this})", bytes, charset, headers);
        return new Outcome(WebRequestResult.Success, code, null, bytes, charset, headers);
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (MaxBodyBytes > 0 && buffer.Length + n > MaxBodyBytes) throw new BodyTooLongException(MaxBodyBytes);
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref _downloaded, n);
        }
        return buffer.ToArray();
    }

    private async Task<Outcome> ReadFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
            return new Outcome(WebRequestResult.ConnectionError, 0, $"Cannot read file: not found ({this})", null, null, null);
        Interlocked.Exchange(ref _expected, new FileInfo(path).Length);
        var bytes = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
        Interlocked.Exchange(ref _downloaded, bytes.LongLength);
        return new Outcome(WebRequestResult.Success, 200, null, bytes, null, null);
    }

    private Outcome Classify(Exception e, CancellationToken token)
    {
        if (_aborted) return Aborted();
        if (e is OperationCanceledException && token.IsCancellationRequested)
            return Failure(WebRequestResult.ConnectionError, $"Request timeout after {timeout} s");
        if (e is BodyTooLongException)
            return Failure(WebRequestResult.DataProcessingError, e.Message);
        if (Find<InvalidDataException>(e) is { } invalid)
            return Failure(WebRequestResult.DataProcessingError, $"Failed to decode the response body: {invalid.Message}");
        if (_localPath is not null)
            return Failure(WebRequestResult.ConnectionError, $"Cannot read file: {e.Message}");
        var kind = Find<HttpRequestException>(e)?.HttpRequestError ?? Find<HttpIOException>(e)?.HttpRequestError;
        var what = kind switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete the secure connection",
            HttpRequestError.ResponseEnded => "The connection closed before the response was complete",
            HttpRequestError.InvalidResponse => "Received an invalid response",
            _ when Find<SocketException>(e) is not null => "Cannot connect to destination host",
            _ => "Request failed",
        };
        var reason = Find<SocketException>(e)?.Message ?? e.Message;
        return Failure(WebRequestResult.ConnectionError, $"{what}: {reason}");
    }

    private Outcome Failure(WebRequestResult result, string error) => new(result, 0, $"{error} ({this})", null, null, null);

    private Outcome Aborted() => Failure(WebRequestResult.ConnectionError, "Request aborted");

    private static T? Find<T>(Exception? e) where T : Exception
    {
        for (; e is not null; e = e.InnerException)
            if (e is T t) return t;
        return null;
    }

    /// <summary>Makes the outcome visible and completes the operation; main thread only.</summary>
    private void Publish(Outcome outcome)
    {
        if (_operation is null || _operation.isDone) return;
        s_inFlight.TryRemove(this, out _);
        _outcome = outcome;
        _cts?.Dispose();
        _cts = null;
        _operation.Finish();
    }

    /// <summary>
    /// The product the requests name in their User-Agent, e.g. "Velmarch/1.0": the game's name, from the host's
    /// run options; none by default. A header the request sets itself comes first.
    /// </summary>
    public static string? UserAgent
    {
        get => s_userAgent?.ToString();
        set => s_userAgent = value is null ? null
            : ProductInfoHeaderValue.TryParse(value, out var parsed) ? parsed
            : throw new ArgumentException($"\"{Printable(value)}\" is not a User-Agent product (name/version).", nameof(value));
    }

    /// <summary>The web layer's reset: requests in flight are aborted and the User-Agent is forgotten.</summary>
    internal static void Reset()
    {
        AbortAllInFlight();
        s_userAgent = null;
    }

    private static void AbortAllInFlight()
    {
        // The engine is being reset: its main-thread queue is going away, so nothing will publish these.
        foreach (var request in s_inFlight.Keys)
        {
            request._aborted = true;
            try { request._cts?.Cancel(); }
            catch (ObjectDisposedException) { }
        }
        s_inFlight.Clear();
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(span[3..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(span[2..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(span[2..]);
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(span);
    }

    private string? ResolveTarget(string address, out Uri uri)
    {
        // A rooted path is a file of its own; parsing it as a URI would take '#' or '?' for URI syntax.
        if (address.StartsWith('/') || (System.IO.Path.IsPathFullyQualified(address) && !address.Contains("://", StringComparison.Ordinal)))
        {
            var path = System.IO.Path.GetFullPath(address);
            uri = new Uri(path);
            return CheckReadOnlyData(path);
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed))
            throw new ArgumentException($"\"{Printable(address)}\" is not an absolute http, https or file address.", "url");
        uri = parsed;
        if (parsed.Scheme == Uri.UriSchemeFile) return CheckReadOnlyData(System.IO.Path.GetFullPath(parsed.LocalPath));
        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
            throw new ArgumentException($"\"{Printable(address)}\" is not an absolute http, https or file address.", "url");
        return null;
    }

    private static string CheckReadOnlyData(string path)
    {
        var root = System.IO.Path.GetFullPath(Application.streamingAssetsPath).TrimEnd('/', System.IO.Path.DirectorySeparatorChar);
        if (!path.StartsWith(root + "/", StringComparison.Ordinal) && !path.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"File address \"{path}\" is outside the read-only data folder {root}.", "url");
        return path;
    }

    private void ThrowIfSentOrDisposed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException($"Web request {this} has already been sent.");
    }

    private static bool IsToken(string s)
    {
        if (s.Length == 0) return false;
        foreach (var c in s)
        {
            if (c > 0x7E || c <= 0x20 || "\"(),/:;<=>?@[\\]{}".Contains(c)) return false;
        }
        return true;
    }

    private static string Printable(string s) => s.ReplaceLineEndings("\\n");

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, byte[]? Data, string? Charset, Dictionary<string, string>? Headers);

    private sealed class BodyTooLongException(long limit) : Exception($"The response body is longer than the {limit} bytes allowed");
}
