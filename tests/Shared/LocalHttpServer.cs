using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tests.Shared;

/// <summary>What the server received, recorded before the route's handler ran.</summary>
public sealed record ReceivedRequest(
    string Method,
    string Path,
    string? ContentType,
    byte[] Body,
    IReadOnlyDictionary<string, string> Headers,
    IReadOnlyDictionary<string, string> Form,
    IReadOnlyList<ReceivedFile> Files);

public sealed record ReceivedFile(string Name, string FileName, string ContentType, byte[] Data);

/// <summary>A real Kestrel server on 127.0.0.1 with a free port; routes are set per test.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, RequestDelegate> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private int _aborted;

    private LocalHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(HandleAsync);
        // Started off the test thread: the test thread's synchronization context is the engine's frame loop.
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
    }

    public static LocalHttpServer Start() => new();

    public Uri BaseAddress { get; }

    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    /// <summary>Requests whose client went away before the handler finished.</summary>
    public int AbortedCount => Volatile.Read(ref _aborted);

    public string Url(string path) => new Uri(BaseAddress, path.TrimStart('/')).AbsoluteUri;

    public void Map(string path, RequestDelegate handler) => _routes["/" + path.TrimStart('/')] = handler;

    public void MapText(string path, string text, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        Map(path, async ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            await ctx.Response.WriteAsync(text);
        });

    public void MapBytes(string path, byte[] bytes, int status = 200) =>
        Map(path, async ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/octet-stream";
            await ctx.Response.Body.WriteAsync(bytes);
        });

    /// <summary>A route that never answers; it ends only when the client goes away.</summary>
    public void MapHang(string path) =>
        Map(path, async ctx =>
        {
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
            catch (OperationCanceledException) { }
        });

    private async Task HandleAsync(HttpContext ctx)
    {
        var request = ctx.Request;
        request.EnableBuffering();
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer);
        request.Body.Position = 0;
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = new List<ReceivedFile>();
        if (request.HasFormContentType)
        {
            var parsed = await request.ReadFormAsync();
            foreach (var (k, v) in parsed) form[k] = v.ToString();
            foreach (var f in parsed.Files)
            {
                using var data = new MemoryStream();
                await f.CopyToAsync(data);
                files.Add(new ReceivedFile(f.Name, f.FileName, f.ContentType, data.ToArray()));
            }
            request.Body.Position = 0;
        }
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        _received.Enqueue(new ReceivedRequest(request.Method, request.Path.Value ?? "", request.ContentType, buffer.ToArray(), headers, form, files));
        ctx.RequestAborted.Register(() => Interlocked.Increment(ref _aborted));
        if (_routes.TryGetValue(request.Path.Value ?? "", out var handler)) await handler(ctx);
        else ctx.Response.StatusCode = 404;
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose() => Task.Run(async () =>
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
