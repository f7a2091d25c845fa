using System.Net;
using System.Net.Sockets;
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

/// <summary>
/// Serves the output of a package build over HTTP with range requests (Kestrel). The player embeds it
/// (<see cref="Begin"/>); <c>content serve</c> runs the same code.
/// </summary>
/// <remarks>
/// The address is bound before the web host starts, so its URL is known at once and a request made while
/// the host is still starting waits in the socket's backlog. The web host takes no process signals: the
/// program that embeds it decides what Ctrl+C and SIGTERM do.
/// </remarks>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly Task<WebApplication> _running;

    private ContentServer(Task<WebApplication> running, string baseUrl, int port)
    {
        _running = running;
        BaseUrl = baseUrl;
        Port = port;
    }

    /// <summary>Address of the served folder, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>How the path begins under which the player asks a content host for its package: /VelmarchHero/Environment/&lt;env&gt;/Android/&lt;version&gt;/.</summary>
    public const string PlayerPath = "/VelmarchHero/Environment/";

    /// <summary>Where in the address the player's own path begins (index of "/VelmarchHero/Environment/"), or null.</summary>
    public static int? PlayerPathOf(string url) =>
        url.IndexOf(PlayerPath, StringComparison.Ordinal) is >= 0 and var at ? at : null;

    /// <summary>The address that the player's --content takes: <paramref name="url"/> without the part of its path that the player adds itself.</summary>
    public static string PlayerHostOf(string url) => (PlayerPathOf(url) is { } at ? url[..at] : url).TrimEnd('/');

    public int Port { get; }

    /// <summary>Completes when the web host serves; faults when it could not start (the address is then closed, so requests fail at once).</summary>
    public Task Started => _running;

    // Starting a bound socket's web host and stopping it within its shutdown time-out take moments; past this
    // something is stuck.
    private static readonly TimeSpan StartStopLimit = TimeSpan.FromSeconds(30);

    public static ContentServer Start(string folder, int port = 0) => Start(new ContentServerOptions { Folder = folder, Port = port });

    /// <summary>Binds the address and starts the web host, returning once it serves.</summary>
    public static ContentServer Start(ContentServerOptions options)
    {
        var server = Begin(options);
        try
        {
            BoundedWait.Run(() => server.Started, StartStopLimit, $"Starting the content server on {options.Host}:{server.Port}");
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            throw new IOException($"Content server cannot serve on {options.Host}:{server.Port}: {e.Message}", e);
        }
        return server;
    }

    /// <summary>Binds the address now and starts the web host in the background (see <see cref="Started"/>).</summary>
    public static ContentServer Begin(ContentServerOptions options)
    {
        var folder = Path.GetFullPath(options.Folder);
        if (options.PrepareFolder is null && !Directory.Exists(folder)) throw new DirectoryNotFoundException($"Content folder {folder} does not exist.");
        var pathBase = NormalizePathBase(options.PathBase);
        var address = ParseHost(options.Host);
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (address.Equals(IPAddress.IPv6Any)) listener.DualMode = true;
            listener.Bind(new IPEndPoint(address, options.Port));
            listener.Listen(512);
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new IOException($"Content server cannot listen on {options.Host}:{options.Port}: {e.Message}", e);
        }
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var shownHost = address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) ? "127.0.0.1"
            : address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        var running = Task.Run(async () =>
        {
            try
            {
                var served = options.PrepareFolder is { } prepare ? Path.GetFullPath(prepare()) : folder;
                var app = Build(served, pathBase, options, listener);
                await app.StartAsync().ConfigureAwait(false);
                return app;
            }
            catch
            {
                listener.Dispose();
                throw;
            }
        });
        return new ContentServer(running, $"http://{shownHost}:{port}{pathBase}", port);
    }

    private static WebApplication Build(string folder, string pathBase, ContentServerOptions options, Socket listener)
    {
        // The empty builder: no configuration files (nor their watchers), no logging, no console lifetime; a
        // static file server needs none of them, and the player's boot waits for this start.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = folder, Args = Array.Empty<string>() });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => listener);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen((IPEndPoint)listener.LocalEndPoint!);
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
            // Only files are served, and no file's address ends in '/' (the file system finds "NAME/" as the
            // file NAME, then fails to open it).
            a.Use((ctx, next) => ctx.Request.Path.Value is { } path && path.EndsWith('/') ? NotFound(ctx) : next(ctx));
            a.UseStaticFiles(files);
            a.Run(NotFound);
        }
        if (pathBase.Length > 0) app.Map(pathBase, Pipeline);
        else Pipeline(app);
        app.Run(NotFound);
        return app;
    }

    private static Task NotFound(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    /// <summary>The web host's lifetime without the console's signal handlers.</summary>
    private sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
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
        WebApplication app;
        try
        {
            app = await _running.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // It never started; its socket is closed already.
            return;
        }
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => BoundedWait.Run(() => DisposeAsync().AsTask(), StartStopLimit, $"Stopping the content server at {BaseUrl}");
}
