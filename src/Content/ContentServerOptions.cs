using Microsoft.AspNetCore.Http;

namespace Content;

/// <summary>Where the content server serves from and listens.</summary>
public sealed record ContentServerOptions
{
    public required string Folder { get; init; }
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }
    /// <summary>Address to listen on: 127.0.0.1 unless told otherwise ("0.0.0.0" or "::" for every interface).</summary>
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>Path under which the folder is served ("" for the root), e.g. "/VelmarchHero/Environment/dist/Android/1.0.0".</summary>
    public string PathBase { get; init; } = "";

    /// <summary>
    /// Makes the folder to serve, on the server's start thread before the web host starts, and answers it in
    /// place of <see cref="Folder"/> (the player builds its package there while the boot goes on).
    /// </summary>
    internal Func<string>? PrepareFolder { get; init; }

    /// <summary>A step before the file server (tests put faults there).</summary>
    internal Func<HttpContext, RequestDelegate, Task>? Before { get; init; }
}
