using System.Net.Http.Headers;
using Engine.Web;

namespace Engine.Assets;

/// <summary>The package manager's HTTP client and its small whole-body requests (version file, manifest, signature).</summary>
internal static class RemoteFetch
{
    /// <summary>The most a manifest may be.</summary>
    public const int ManifestLimit = 64 << 20;

    /// <summary>The most a version file or a signature may be: a version is at most 64 characters, a signature about 72 bytes.</summary>
    public const int ShortFileLimit = 1024;

    public static readonly HttpClient Client = HttpClientFactory.Create(HttpClientSettings.Packages);

    /// <summary>The address of a file from the remote services; refuses anything but an absolute http(s) address.</summary>
    public static Uri Address(IRemoteServices remote, string fileName, bool fallback, string? query = null)
    {
        var text = fallback ? remote.GetRemoteFallbackURL(fileName) : remote.GetRemoteMainURL(fileName);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new PackageException($"The remote services gave '{PackageNames.Shorten(text)}' for {fileName}, which is not an http or https address.") { Reason = FailureText.Settings };
        if (query is null) return uri;
        var b = new UriBuilder(uri);
        b.Query = string.IsNullOrEmpty(b.Query) || b.Query == "?" ? query : b.Query.TrimStart('?') + "&" + query;
        return b.Uri;
    }

    /// <summary>GETs a small file of at most <paramref name="limit"/> bytes, trying the main address and then the fallback; the error names both.</summary>
    public static async Task<byte[]> GetBytes(IRemoteServices remote, string fileName, int limit, TimeSpan timeout, string? query, CancellationToken token)
    {
        var main = Address(remote, fileName, false, query);
        var fallback = Address(remote, fileName, true, query);
        try
        {
            return await GetOnce(main, limit, timeout, token).ConfigureAwait(false);
        }
        catch (PackageException first) when (!token.IsCancellationRequested)
        {
            if (fallback == main) throw;
            try
            {
                return await GetOnce(fallback, limit, timeout, token).ConfigureAwait(false);
            }
            catch (PackageException second)
            {
                // One host named once; two different hosts both, with both reasons when they differ.
                var sameHost = first.Host == second.Host;
                throw new PackageException($"{first.Message} Fallback: {second.Message}", second)
                {
                    Host = sameHost ? second.Host : $"{first.Host} and {second.Host}",
                    Reason = first.Reason == second.Reason || sameHost ? second.Reason : $"{first.Reason} / {second.Reason}",
                };
            }
        }
    }

    /// <summary>A body of announced length read into one array of that size (a large manifest is not copied on the way).</summary>
    private static async Task<byte[]> ReadExactly(Uri url, Stream body, int length, CancellationToken token)
    {
        var bytes = new byte[length];
        var read = await body.ReadAtLeastAsync(bytes, length, throwOnEndOfStream: false, token).ConfigureAwait(false);
        if (read < length) throw new PackageException($"GET {url} ended the body after {read} of the {length} bytes it announced.");
        // The handler refuses a body longer than its Content-Length, so nothing is left to read.
        return bytes;
    }

    /// <summary>
    /// The codings of an answer other than "identity" (and, for the transfer, "chunked"), as "HEADER CODINGS", or
    /// null. The client asks for none: a coded body is not the stored file, so its size, hash or signature would
    /// fail with a misleading reason.
    /// </summary>
    public static string? UnaskedEncoding(HttpResponseMessage response)
    {
        static bool Plain(string c) => c.Equals("identity", StringComparison.OrdinalIgnoreCase) || c.Equals("chunked", StringComparison.OrdinalIgnoreCase);
        var content = response.Content.Headers.ContentEncoding.Where(c => !Plain(c)).ToArray();
        if (content.Length > 0) return "Content-Encoding " + string.Join(", ", content);
        var transfer = response.Headers.TransferEncoding.Select(t => t.Value).Where(c => !Plain(c)).ToArray();
        return transfer.Length > 0 ? "Transfer-Encoding " + string.Join(", ", transfer) : null;
    }

    /// <summary>The failure text of an answer with a coding the client did not ask for.</summary>
    public static string EncodingRefused(Uri url, string coding) =>
        $"{url} answered with {coding}, which was not asked for: the server must send the file as it is stored.";

    private static async Task<byte[]> GetOnce(Uri url, int limit, TimeSpan timeout, CancellationToken token)
    {
        var host = FailureText.HostOf(url);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        cts.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new PackageException($"GET {url} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}.") { Reason = FailureText.Status(response.StatusCode), Host = host };
            if (UnaskedEncoding(response) is { } coding)
                throw new PackageException("GET " + EncodingRefused(url, coding)) { Reason = FailureText.Encoded, Host = host };
            if (response.Content.Headers.ContentLength > limit)
                throw new PackageException($"GET {url} answered {response.Content.Headers.ContentLength} bytes, more than the {limit} allowed.") { Reason = FailureText.TooMuchData, Host = host };
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is { } length) return await ReadExactly(url, body, (int)length, cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > limit)
                    throw new PackageException($"GET {url} sent more than the {limit} bytes allowed.") { Reason = FailureText.TooMuchData, Host = host };
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new PackageException($"GET {url} timed out after {timeout.TotalSeconds:0.###} s.") { Reason = FailureText.NoAnswer(timeout), Host = host };
        }
        catch (HttpRequestException e)
        {
            throw new PackageException($"GET {url} failed: {e.Message}", e) { Reason = FailureText.Transport(e), Host = host };
        }
        catch (IOException e)
        {
            throw new PackageException($"GET {url} failed while reading: {e.Message}", e) { Reason = FailureText.Transport(e), Host = host };
        }
    }
}
