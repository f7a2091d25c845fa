using System.Net.Http;
using System.Text;

namespace Engine.Web;

/// <summary>
/// The legacy polled request: created for an address, it starts at once and finishes on a background
/// thread, never through the frame loop, so a caller may spin on <see cref="isDone"/>. Reads files of the
/// read-only data folder (given as a plain path or a file:// address) and http(s) addresses.
/// </summary>
public sealed class PolledRequest : IDisposable
{
    private const int ChunkSize = 81920;

    private static readonly HttpClient Http = HttpClientFactory.Create(HttpClientSettings.PolledRequests);

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private volatile string? _error;
    private float _progress;
    private byte[]? _bytes;
    private string? _text;

    public PolledRequest(string url)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        Task.Run(Run);
    }

    public string url { get; }

    /// <summary>Set once the request has finished, with content or with an error.</summary>
    public bool isDone => _done;

    /// <summary>None while there is no error; otherwise says what failed on which address.</summary>
    public string? error => _error;

    /// <summary>From 0 to 1; 1 once done. Stays 0 while the size of the content is unknown.</summary>
    public float progress => Volatile.Read(ref _progress);

    /// <summary>The delivered content once done (the error body of an HTTP failure); none before.</summary>
    public byte[]? bytes => _done ? _bytes : null;

    /// <summary>The delivered content as UTF-8 text without a leading byte-order mark; none before done.</summary>
    public string? text
    {
        get
        {
            if (!_done || _bytes is null) return null;
            return _text ??= Decode(_bytes);
        }
    }

    private long _received;

    private static string Decode(byte[] data)
    {
        var skip = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(data, skip, data.Length - skip);
    }

    private async Task Run()
    {
        try
        {
            if (IsHttp(url))
                await ReadHttp().ConfigureAwait(false);
            else if (LocalPathOf(url) is { } path)
                await ReadFile(path).ConfigureAwait(false);
            else
                _error = $"Cannot read '{url}': only local files, file:// and http(s) addresses are supported.";
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            _error = $"Request for '{url}' was aborted.";
        }
        catch (Exception e)
        {
            _error = $"Cannot read '{url}': {e.Message}";
        }
        finally
        {
            if (_error is null) Volatile.Write(ref _progress, 1f);
            _done = true;
        }
    }

    private static bool IsHttp(string address) =>
        address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The local file an address names: a file:// address on this machine, or a path without a scheme.</summary>
    private static string? LocalPathOf(string address)
    {
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile) return null;
            if (!string.IsNullOrEmpty(uri.Host) && !uri.IsLoopback) return null;
            return uri.LocalPath;
        }
        return address.Contains("://", StringComparison.Ordinal) || address.StartsWith("jar:", StringComparison.OrdinalIgnoreCase) ? null : address;
    }

    private async Task ReadFile(string address)
    {
        var path = System.IO.Path.GetFullPath(address);
        var root = System.IO.Path.GetFullPath(Engine.Runtime.Application.streamingAssetsPath).TrimEnd('/');
        if (!path.StartsWith(root + "/", StringComparison.Ordinal))
        {
            _error = $"Cannot read '{url}': the file lies outside the read-only data folder {root}.";
            return;
        }
        if (!File.Exists(path))
        {
            _error = $"Cannot read '{url}': file not found.";
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, ChunkSize,
            FileOptions.Asynchronous | FileOptions.SequentialScan);
        _bytes = await ReadAll(stream, stream.Length).ConfigureAwait(false);
    }

    private async Task ReadHttp()
    {
        using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
        await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        _bytes = await ReadAll(body, response.Content.Headers.ContentLength ?? -1).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            _error = $"Cannot read '{url}': HTTP {(int)response.StatusCode} {response.ReasonPhrase}.";
    }

    private async Task<byte[]> ReadAll(Stream source, long length)
    {
        var output = length >= 0 ? new MemoryStream((int)Math.Min(length, int.MaxValue)) : new MemoryStream();
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = await source.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            output.Write(buffer, 0, read);
            var total = Interlocked.Add(ref _received, read);
            if (length > 0) Volatile.Write(ref _progress, (float)Math.Min(1.0, (double)total / length));
        }
        return output.ToArray();
    }

    /// <summary>Aborts a request still running; it then finishes with an error.</summary>
    public void Dispose() => _cancel.Cancel();
}
