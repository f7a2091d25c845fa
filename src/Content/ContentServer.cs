using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Content;

public sealed record ContentServerOptions
{
    public required string Folder { get; init; }
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }
    /// <summary>Address to listen on: 127.0.0.1 unless told otherwise ("0.0.0.0" or "::" for every interface).</summary>
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>Path under which the folder is served ("" for the root), e.g. "/VelmarchHero/Environment/dist/Android/1.0.0".</summary>
    public string PathBase { get; init; } = "";

    /// <summary>A step before the file server (tests put faults there).</summary>
    internal Func<HttpContext, RequestDelegate, Task>? Before { get; init; }
}

/// <summary>
/// Serves the output of a package build over HTTP with range requests (Kestrel). The player embeds it
/// (<see cref="Start(string,int)"/>); <c>content serve</c> runs the same code.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, string baseUrl, int port)
    {
        _app = app;
        BaseUrl = baseUrl;
        Port = port;
    }

    /// <summary>Address of the served folder, without a trailing slash.</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    // Starting binds a socket and stopping waits at most the shutdown time-out; past this something is stuck.
    private static readonly TimeSpan StartStopLimit = TimeSpan.FromSeconds(30);

    public static ContentServer Start(string folder, int port = 0) => Start(new ContentServerOptions { Folder = folder, Port = port });

    public static ContentServer Start(ContentServerOptions options)
    {
        var folder = Path.GetFullPath(options.Folder);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Content folder {folder} does not exist.");
        var pathBase = NormalizePathBase(options.PathBase);
        var address = ParseHost(options.Host);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = folder, Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(address, options.Port);
        });
        var app = builder.Build();

        var files = new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            OnPrepareResponse = ctx =>
            {
                // The version file changes with every build; package files and manifests never change under their names.
                ctx.Context.Response.Headers.CacheControl = ctx.File.Name.EndsWith(".version", StringComparison.Ordinal) ? "no-cache" : "public, max-age=31536000, immutable";
            },
        };
        void Pipeline(IApplicationBuilder a)
        {
            if (options.Before is { } before) a.Use(before);
            a.UseStaticFiles(files);
            a.Run(ctx =>
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        }
        if (pathBase.Length > 0) app.Map(pathBase, Pipeline);
        else Pipeline(app);
        app.Run(ctx =>
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        try
        {
            BoundedWait.Run(() => app.StartAsync(), StartStopLimit, $"Starting the content server on {options.Host}:{options.Port}");
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            throw new IOException($"Content server cannot listen on {options.Host}:{options.Port}: {e.Message}", e);
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(bound.Replace("[::]", "localhost").Replace("0.0.0.0", "localhost")).Port;
        var shownHost = address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) ? "127.0.0.1"
            : address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return new ContentServer(app, $"http://{shownHost}:{port}{pathBase}", port);
    }

    private static IPAddress ParseHost(string host) => host switch
    {
        "localhost" => IPAddress.Loopback,
        "*" => IPAddress.Any,
        _ => IPAddress.TryParse(host, out var ip) ? ip : throw new ArgumentException($"Host '{host}' is not an IP address to listen on.", nameof(host)),
    };

    private static string NormalizePathBase(string pathBase)
    {
        var p = (pathBase ?? "").Trim();
        if (p.Length == 0 || p == "/") return "";
        if (!p.StartsWith('/')) p = "/" + p;
        p = p.TrimEnd('/');
        if (p.Split('/').Any(s => s is "." or ".."))
            throw new ArgumentException($"Path base '{pathBase}' must not contain '.' or '..' segments.", nameof(pathBase));
        return p;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => BoundedWait.Run(() => DisposeAsync().AsTask(), StartStopLimit, $"Stopping the content server at {BaseUrl}");
}
