using System.Collections.Concurrent;
using Content;
using Engine.Runtime;
using Launch;
using Microsoft.AspNetCore.Http;
using Player;

namespace Tests.Shared;

/// <summary>
/// A content host as a CDN would be: the sample package (optionally edited before the build) signed with a
/// key made for the test, laid out for every server environment with the server lists beside it, served on
/// 127.0.0.1 by the real content server. It logs every request and answers with the faults set on it, or
/// holds a file half-sent until it is let go.
/// </summary>
public sealed class ContentHost : IDisposable
{
    private readonly ContentServer _server;
    private readonly List<Rule> _rules = new();
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _www;

    public ContentHost(string root, Action<string>? editSource = null)
    {
        var folder = Path.Combine(root, "content-host");
        var source = Path.Combine(folder, "src");
        PlayerBoot.CopyFolder(Path.Combine(AppContext.BaseDirectory, "PackageSource"), source);
        editSource?.Invoke(source);
        var build = Path.Combine(folder, "build");
        var (key, publicPem) = KeyTool.CreateEphemeral();
        using (key)
            Built = PackageBuilder.BuildAsync(source, build, key).GetAwaiter().GetResult();
        KeyFile = Path.Combine(folder, "key.pub");
        File.WriteAllText(KeyFile, publicPem);
        var www = _www = Path.Combine(folder, "www");
        foreach (var env in new[] { ServerSetting.LoginData.DistEnv, ServerSetting.LoginData.DevEnv, ServerSetting.LoginData.TestEnv })
            PlayerBoot.CopyFolder(build, Path.Combine(www, "VelmarchHero", "Environment", env, "Android", Application.version));
        PlayerBoot.WriteServerLists(Path.Combine(www, "public", "serverlist"));
        _server = ContentServer.Start(new ContentServerOptions { Folder = www, Before = Inject });
    }

    public string Url => _server.BaseUrl;

    /// <summary>The served folder, for tests that change what is served after the build.</summary>
    public string Folder => _www;

    /// <summary>The public key file the package's manifests verify with.</summary>
    public string KeyFile { get; }

    /// <summary>What the build wrote: the version and the manifest.</summary>
    public BuildResult Built { get; }

    public string Version => Built.Version;

    /// <summary>Address of the package's folder in a server environment.</summary>
    public string PackageUrl(string env) => $"{Url}/VelmarchHero/Environment/{env}/Android/{Application.version}";

    /// <summary>Every request's path, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public int Count(string pathPart) => Requests.Count(p => p.Contains(pathPart, StringComparison.Ordinal));

    /// <summary>Requests whose path contains the text answer the status (all of them, or the first few).</summary>
    public void Fail(string pathPart, int status = 500, int times = int.MaxValue) => Add(new Rule(pathPart, status, null, times));

    /// <summary>Requests whose path contains the text answer 200 with this body.</summary>
    public void Answer(string pathPart, string body, int times = int.MaxValue) => Add(new Rule(pathPart, 200, body, times));

    /// <summary>Requests whose path contains the text are redirected (302) to this address.</summary>
    public void Redirect(string pathPart, string location) => Add(new Rule(pathPart, 302, null, int.MaxValue) { Location = location });

    /// <summary>Requests whose path contains the text get a body without end.</summary>
    public void Endless(string pathPart) => Add(new Rule(pathPart, 200, null, int.MaxValue) { Endless = true });

    /// <summary>Files whose path contains the text are sent half, and the rest only after <see cref="Release"/>.</summary>
    public void Hold(string pathPart) => Add(new Rule(pathPart, 200, null, int.MaxValue) { Held = true });

    /// <summary>Files whose path contains the text are sent at this many bytes a second, each transfer on its own (a range request gets its range).</summary>
    public void Throttle(string pathPart, int bytesPerSecond) => Add(new Rule(pathPart, 200, null, int.MaxValue) { BytesPerSecond = bytesPerSecond });

    /// <summary>Every held transfer goes on to its end.</summary>
    public void Release() => _release.TrySetResult();

    /// <summary>Every fault goes: the host serves its files again.</summary>
    public void Mend()
    {
        lock (_rules) _rules.Clear();
    }

    private void Add(Rule rule)
    {
        lock (_rules) _rules.Add(rule);
    }

    private async Task Inject(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "";
        Requests.Enqueue(path);
        Rule? hit = null;
        lock (_rules)
        {
            foreach (var rule in _rules)
            {
                if (rule.Left <= 0 || !path.Contains(rule.PathPart, StringComparison.Ordinal)) continue;
                rule.Left--;
                hit = rule;
                break;
            }
        }
        if (hit is null)
        {
            await next(context);
            return;
        }
        if (hit.Held)
        {
            await SendHeld(context, path);
            return;
        }
        if (hit.Endless)
        {
            var block = new byte[64 * 1024];
            try
            {
                while (true) await context.Response.Body.WriteAsync(block, context.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                return;
            }
        }
        if (hit.BytesPerSecond > 0)
        {
            await SendSlowly(context, path, hit.BytesPerSecond);
            return;
        }
        context.Response.StatusCode = hit.Status;
        if (hit.Location is not null) context.Response.Headers.Location = hit.Location;
        if (hit.Body is not null) await context.Response.WriteAsync(hit.Body);
    }

    private async Task SendHeld(HttpContext context, string path)
    {
        var bytes = await File.ReadAllBytesAsync(Path.Combine(_www, path.TrimStart('/')));
        context.Response.ContentLength = bytes.Length;
        var half = bytes.Length / 2;
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, half));
        await context.Response.Body.FlushAsync();
        await _release.Task.WaitAsync(context.RequestAborted);
        await context.Response.Body.WriteAsync(bytes.AsMemory(half));
    }

    private async Task SendSlowly(HttpContext context, string path, int bytesPerSecond)
    {
        // Pieces of about a sixtieth of a second's worth: a frame sees no more than the rate allows.
        var piece = Math.Clamp(bytesPerSecond / 60, 1024, 16 * 1024);
        await using var file = File.OpenRead(Path.Combine(_www, path.TrimStart('/')));
        var length = file.Length;
        if (System.Net.Http.Headers.RangeHeaderValue.TryParse(context.Request.Headers.Range.ToString(), out var range)
            && range.Ranges.Count == 1 && range.Ranges.First() is { From: { } from, To: null } && from < length)
        {
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = $"bytes {from}-{length - 1}/{length}";
            file.Position = from;
            length -= from;
        }
        context.Response.ContentLength = length;
        var buffer = new byte[piece];
        var started = System.Diagnostics.Stopwatch.StartNew();
        long sent = 0;
        int n;
        while ((n = await file.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, n), context.RequestAborted);
            sent += n;
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - started.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, context.RequestAborted);
        }
    }

    public void Dispose()
    {
        Release();
        _server.Dispose();
    }

    private sealed class Rule(string pathPart, int status, string? body, int times)
    {
        public string PathPart { get; } = pathPart;
        public int Status { get; } = status;
        public string? Body { get; } = body;
        public int Left { get; set; } = times;
        public bool Held { get; init; }
        public int BytesPerSecond { get; init; }
        public string? Location { get; init; }
        public bool Endless { get; init; }
    }
}
