using System.Net;

namespace Engine.Web;

/// <summary>The one place where the engine's HTTP clients and their handlers are made.</summary>
internal static class HttpClientFactory
{
    public static HttpClient Create(HttpClientSettings settings)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = settings.Decompression,
            AllowAutoRedirect = !settings.CheckRedirects,
            MaxAutomaticRedirections = settings.MaxRedirects,
            MaxConnectionsPerServer = settings.MaxConnectionsPerServer,
            // Renewed connections follow DNS changes; a pooled connection otherwise lives as long as the process.
            PooledConnectionLifetime = settings.ConnectionLifetime,
            PooledConnectionIdleTimeout = settings.IdleTimeout,
            ConnectTimeout = settings.ConnectTimeout,
            UseCookies = false,
        };
        // Time-outs are the callers' own (a request's timeout, idle time for downloads), never the client's.
        HttpMessageHandler top = settings.CheckRedirects ? new CheckedRedirectHandler(handler, settings.MaxRedirects) : handler;
        var client = new HttpClient(top) { Timeout = Timeout.InfiniteTimeSpan };
        return client;
    }
}
