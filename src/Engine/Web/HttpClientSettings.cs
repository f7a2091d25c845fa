using System.Net;

namespace Engine.Web;

/// <summary>What sets one kind of caller's HTTP client apart; everything else is the same for all.</summary>
internal sealed record HttpClientSettings
{
    /// <summary>Web requests: bodies decoded, at most 10 redirects.</summary>
    public static readonly HttpClientSettings WebRequests = new()
    {
        Decompression = DecompressionMethods.All,
        MaxRedirects = 10,
    };

    /// <summary>The polled request: bodies decoded, redirects to the handler's usual limit.</summary>
    public static readonly HttpClientSettings PolledRequests = new() { Decompression = DecompressionMethods.All };

    /// <summary>
    /// Package files: bodies as sent (sizes and hashes are of the stored bytes, and ranges resume them), many
    /// parallel downloads to one host, connections renewed often so a moved CDN address is picked up, and
    /// redirects checked (a host, or anyone on the way over plain HTTP, may send one anywhere).
    /// </summary>
    public static readonly HttpClientSettings Packages = new()
    {
        Decompression = DecompressionMethods.None,
        CheckRedirects = true,
        MaxConnectionsPerServer = 64,
        ConnectionLifetime = TimeSpan.FromMinutes(2),
        IdleTimeout = TimeSpan.FromSeconds(30),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    };

    public DecompressionMethods Decompression { get; init; }
    public int MaxRedirects { get; init; } = 50;
    /// <summary>Redirects followed by <see cref="CheckedRedirectHandler"/> instead of the socket handler.</summary>
    public bool CheckRedirects { get; init; }
    public int MaxConnectionsPerServer { get; init; } = int.MaxValue;
    public TimeSpan ConnectionLifetime { get; init; } = TimeSpan.FromMinutes(5);
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(1);
    public TimeSpan ConnectTimeout { get; init; } = Timeout.InfiniteTimeSpan;
}
