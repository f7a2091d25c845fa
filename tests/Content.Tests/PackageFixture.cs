using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine.Assets;
using Engine.Runtime;
using Microsoft.AspNetCore.Http;

namespace Content.Tests;

/// <summary>What the test server does to one file's transfers.</summary>
public enum Fault
{
    None,
    /// <summary>Sends half the body, then drops the connection.</summary>
    ResetMidFile,
    /// <summary>Like <see cref="ResetMidFile"/> on the first request only; later ones (with their range) are served.</summary>
    ResetOnce,
    Status500,
    /// <summary>Sends a little, then nothing until the client gives up.</summary>
    Stall,
    /// <summary>The full length with one byte changed.</summary>
    WrongBytes,
    /// <summary>A clean chunked response with only half the bytes.</summary>
    ShortBody,
    /// <summary>Announces and sends more bytes than the file has.</summary>
    LongerLength,
    /// <summary>Announces and sends fewer bytes than the file has.</summary>
    ShorterLength,
    /// <summary>A chunked response with more bytes than the file has.</summary>
    OversizeBody,
    /// <summary>Sends half, then waits for <see cref="PackageFixture.OpenGate"/> (or the client leaving).</summary>
    Gate,
    /// <summary>Sends the file slowly in small pieces, each well within the time-out.</summary>
    Trickle,
    /// <summary>Sends 200 bytes every 250 ms (800 bytes a second), never silent for long but below the downloader's floor.</summary>
    Crawl,
    /// <summary>Like <see cref="Crawl"/> on the first request only; later ones (with their range) are served.</summary>
    CrawlOnce,
    /// <summary>The file gzip-compressed as a transfer coding (Transfer-Encoding: gzip, chunked).</summary>
    GzipTransfer,
    /// <summary>A chunked body that never ends.</summary>
    Endless,
    /// <summary>The file gzip-compressed, with Content-Encoding: gzip, though the client did not ask for it.</summary>
    Gzip,
    /// <summary>The whole file with 200 OK, whatever range was asked for.</summary>
    NoRange,
    /// <summary>A redirect to file:///etc/passwd.</summary>
    RedirectToFile,
    /// <summary>A redirect to an ftp: address on the local discard port.</summary>
    RedirectToFtp,
    /// <summary>A redirect to the same address, for ever.</summary>
    RedirectLoop,
    /// <summary>A redirect to "//", which is no address at all.</summary>
    RedirectToNowhere,
}

/// <summary>
/// A source folder, a built and signed package, a real content server on 127.0.0.1 with faults per file,
/// and a headless engine whose persistent folder is under the same temp folder.
/// </summary>
public sealed class PackageFixture : IDisposable
{
    private readonly ECDsa _key;
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ContentServer? _server;

    public PackageFixture()
    {
        Root = Directory.CreateTempSubdirectory("content-test-").FullName;
        Src = Path.Combine(Root, "src");
        Out = Path.Combine(Root, "out");
        Directory.CreateDirectory(Src);
        (_key, PublicKey) = KeyTool.CreateEphemeral();
        EngineLog.ConsoleEnabled = false;
        Host = new HeadlessHost(Root);
        Log = EngineLog.Capture();
    }

    public string Root { get; }
    public string Src { get; }
    public string Out { get; }
    public string PublicKey { get; }
    public HeadlessHost Host { get; private set; }
    public EngineLog.LogCapture Log { get; }
    public ECDsa Key => _key;
    public BuildResult? Built { get; private set; }

    public string CacheRoot => Path.Combine(Application.persistentDataPath, "Packages", "DefaultPackage");
    public string CacheFiles => Path.Combine(CacheRoot, "files");

    /// <summary>The package files in the cache (not the partial downloads beside them).</summary>
    public string[] Cached() => Directory.Exists(CacheFiles) ? Directory.GetFiles(CacheFiles).Where(p => !Path.GetFileName(p).StartsWith('.')).ToArray() : [];

    /// <summary>The partial downloads in the cache folder, ".NAME.part".</summary>
    public string[] Partials() => Directory.Exists(CacheFiles) ? Directory.GetFiles(CacheFiles, ".*.part") : [];

    /// <summary>Faults by package file name; change them between runs.</summary>
    public ConcurrentDictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);

    /// <summary>Every request: path and Range header.</summary>
    public ConcurrentQueue<(string Path, string? Range, string Query)> Requests { get; } = new();

    public string BaseUrl => (_server ?? throw new InvalidOperationException("no server")).BaseUrl;

    /// <summary>An address of the same files that answers every request with a redirect to the server under another host name.</summary>
    public string MovedUrl => BaseUrl + Moved;

    /// <summary>Requests that <see cref="MovedUrl"/> redirected (they are not in <see cref="Requests"/>).</summary>
    public int RedirectedCount => Volatile.Read(ref _redirected);

    private const string Moved = "/moved";
    private int _redirected;

    public void AddSource(string relative, byte[] bytes)
    {
        var path = Path.Combine(Src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void AddSource(string relative, string text) => AddSource(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public static byte[] RandomBytes(int count, int seed)
    {
        var b = new byte[count];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Builds the package (a package file per source file) and starts the server on a free port.</summary>
    public BuildResult BuildAndServe(PackMode pack = PackMode.File, string? version = null)
    {
        Built = PackageBuilder.BuildAsync(Src, Out, _key, new BuildOptions { Pack = pack, Version = version }).GetAwaiter().GetResult();
        _server ??= ContentServer.Start(new ContentServerOptions { Folder = Out, Before = Inject });
        return Built;
    }

    /// <summary>The package file that holds a source file.</summary>
    public string FileOf(string relative) => Built!.Manifest.FindAsset(PackageManifest.LocationOfEntry(relative))!.File;

    /// <summary>Starts the package tool's fetch of the served package into a data folder, as its own process.</summary>
    public System.Diagnostics.Process StartFetch(string data, params string[] extra)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Tool)
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var a in FetchArguments(data, extra)) psi.ArgumentList.Add(a);
        return System.Diagnostics.Process.Start(psi)!;
    }

    /// <summary>The package tool as the tests run it.</summary>
    public static string Tool => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The arguments of a fetch of the served package into a data folder (the public key file is written first).</summary>
    public string[] FetchArguments(string data, params string[] extra)
    {
        var keyFile = Path.Combine(Root, "content.pub");
        if (!File.Exists(keyFile)) File.WriteAllText(keyFile, PublicKey);
        return ["fetch", BaseUrl, data, "--key", keyFile, .. extra];
    }

    /// <summary>Runs the fetch to its end (within a generous deadline): its exit code and its error output.</summary>
    public (int Exit, string Output) RunFetch(string data, params string[] extra)
    {
        using var p = StartFetch(data, extra);
        var output = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the fetch did not end");
        return (p.ExitCode, output.Result);
    }

    public int RequestsFor(string fileName) => Requests.Count(r => r.Path.EndsWith("/" + fileName, StringComparison.Ordinal));

    public void OpenGate() => _gate.TrySetResult();

    /// <summary>A package made and initialised in host mode against the server (or given addresses).</summary>
    public ResourcePackage InitPackage(string? mainBase = null, string? fallbackBase = null, string? key = null)
    {
        AssetPackages.Initialize();
        var package = AssetPackages.TryGetPackage("DefaultPackage") ?? AssetPackages.CreatePackage("DefaultPackage");
        AssetPackages.SetDefaultPackage(package);
        var remote = new BaseUrlRemoteServices(mainBase ?? BaseUrl, fallbackBase ?? mainBase ?? BaseUrl);
        var parameters = new HostPlayModeParameters
        {
            BuiltinFileSystemParameters = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(),
            CacheFileSystemParameters = FileSystemParameters.CreateDefaultCacheFileSystemParameters(remote) with { ManifestPublicKey = key ?? PublicKey },
        };
        var init = package.InitializeAsync(parameters);
        Wait(init);
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return package;
    }

    /// <summary>Init, version request and manifest update, all expected to succeed.</summary>
    public ResourcePackage Prepare()
    {
        var package = InitPackage();
        var version = package.RequestPackageVersionAsync(true, 10);
        Wait(version);
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        var update = package.UpdatePackageManifestAsync(version.PackageVersion, 10);
        Wait(update);
        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);
        return package;
    }

    public T Wait<T>(T op, int seconds = 60) where T : AssetOperation
    {
        Assert.True(Host.RunUntilReal(() => op.IsDone, TimeSpan.FromSeconds(seconds)), $"{op.GetType().Name} did not finish");
        return op;
    }

    /// <summary>A new engine run over the same persistent folder (what the next start of the player sees).</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost(Root);
    }

    /// <summary>Every file under the temp folder except the server's output and the package cache.</summary>
    public string[] FilesOutsideCache() => Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
        .Where(p => !p.StartsWith(Out + "/", StringComparison.Ordinal) && !p.StartsWith(CacheRoot + "/", StringComparison.Ordinal))
        .Order(StringComparer.Ordinal).ToArray();

    /// <summary>Asserts that every file in the cache is complete and matches the manifest.</summary>
    public void AssertCacheSound()
    {
        foreach (var path in Cached())
        {
            var entry = Built!.Manifest.FindFile(Path.GetFileName(path));
            Assert.True(entry is not null, $"unexpected file in the cache: {path}");
            Assert.Equal(entry!.Size, new FileInfo(path).Length);
            Assert.Equal(entry.Sha256, PackageFiles.HashFile(path));
        }
    }

    public void Dispose()
    {
        OpenGate();
        Log.Dispose();
        Host.Dispose();
        _server?.Dispose();
        _key.Dispose();
        DeleteTree(Root);
    }

    /// <summary>
    /// Removes the folder and all in it. A test may leave a name that is not UTF-8, which a string cannot hold
    /// (the listing gives it with U+FFFD, a name that leads nowhere), so what the runtime cannot remove goes
    /// through rm, which works on the bytes.
    /// </summary>
    private static void DeleteTree(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
            return;
        }
        catch (DirectoryNotFoundException)
        {
            return;
        }
        catch (IOException)
        {
        }
        using var rm = System.Diagnostics.Process.Start("rm", ["-rf", "--", folder])!;
        if (!rm.WaitForExit(60_000)) rm.Kill();
        if (Directory.Exists(folder)) throw new IOException($"The test folder {folder} could not be removed.");
    }

    private async Task Inject(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value ?? "";
        if (path.StartsWith(Moved + "/", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref _redirected);
            ctx.Response.StatusCode = 307;
            ctx.Response.Headers.Location = $"http://localhost:{ctx.Connection.LocalPort}{path[Moved.Length..]}{ctx.Request.QueryString}";
            return;
        }
        Requests.Enqueue((path, ctx.Request.Headers.Range.ToString() is { Length: > 0 } r ? r : null, ctx.Request.QueryString.Value ?? ""));
        var name = Path.GetFileName(path);
        var fault = Faults.GetValueOrDefault(name);
        if (fault == Fault.None || (fault is Fault.ResetOnce or Fault.CrawlOnce && RequestsFor(name) > 1))
        {
            await next(ctx);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(Path.Combine(Out, name));
        var half = bytes.Length / 2;
        var aborted = ctx.RequestAborted;
        switch (fault)
        {
            case Fault.RedirectToFile or Fault.RedirectToFtp or Fault.RedirectLoop or Fault.RedirectToNowhere:
                ctx.Response.StatusCode = 302;
                ctx.Response.Headers.Location = fault switch
                {
                    Fault.RedirectToFile => "file:///etc/passwd",
                    Fault.RedirectToFtp => "ftp://127.0.0.1:9/x",
                    Fault.RedirectToNowhere => "//",
                    _ => path,
                };
                return;
            case Fault.Gzip:
                ctx.Response.Headers.ContentEncoding = "gzip";
                await using (var gzip = new System.IO.Compression.GZipStream(ctx.Response.Body, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                    await gzip.WriteAsync(bytes, aborted);
                return;
            case Fault.GzipTransfer:
            {
                // The app writes the chunks itself once it names chunked as the last transfer coding.
                var zipped = new MemoryStream();
                await using (var gzip = new System.IO.Compression.GZipStream(zipped, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                    await gzip.WriteAsync(bytes, aborted);
                ctx.Response.Headers.TransferEncoding = "gzip, chunked";
                await ctx.Response.Body.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"{zipped.Length:x}\r\n"), aborted);
                await ctx.Response.Body.WriteAsync(zipped.ToArray(), aborted);
                await ctx.Response.Body.WriteAsync("\r\n0\r\n\r\n"u8.ToArray(), aborted);
                return;
            }
            case Fault.Endless:
                try
                {
                    var block = new byte[65536];
                    Array.Fill(block, (byte)'v');
                    while (true) await ctx.Response.Body.WriteAsync(block, aborted);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                }
                return;
            case Fault.Status500:
                ctx.Response.StatusCode = 500;
                return;
            case Fault.NoRange:
                ctx.Response.ContentLength = bytes.Length;
                await ctx.Response.Body.WriteAsync(bytes, aborted);
                return;
            case Fault.ResetMidFile or Fault.ResetOnce:
                ctx.Response.ContentLength = bytes.Length;
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, half), aborted);
                await ctx.Response.Body.FlushAsync(aborted);
                await Task.Delay(50, aborted);
                ctx.Abort();
                return;
            case Fault.Stall or Fault.Gate:
                ctx.Response.ContentLength = bytes.Length;
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, fault == Fault.Gate ? half : 1024), aborted);
                await ctx.Response.Body.FlushAsync(aborted);
                try
                {
                    await (fault == Fault.Gate ? _gate.Task.WaitAsync(aborted) : Task.Delay(Timeout.Infinite, aborted));
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(half), aborted);
                return;
            case Fault.WrongBytes:
                bytes[half] ^= 0x5A;
                ctx.Response.ContentLength = bytes.Length;
                await ctx.Response.Body.WriteAsync(bytes, aborted);
                return;
            case Fault.ShortBody:
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, half), aborted);
                return;
            case Fault.LongerLength:
                ctx.Response.ContentLength = bytes.Length + 100;
                await ctx.Response.Body.WriteAsync(bytes.Concat(new byte[100]).ToArray(), aborted);
                return;
            case Fault.ShorterLength:
                ctx.Response.ContentLength = bytes.Length - 100;
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length - 100), aborted);
                return;
            case Fault.OversizeBody:
                await ctx.Response.Body.WriteAsync(bytes.Concat(new byte[4096]).ToArray(), aborted);
                return;
            case Fault.Trickle:
                ctx.Response.ContentLength = bytes.Length;
                for (var at = 0; at < bytes.Length; at += 4096)
                {
                    await ctx.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(4096, bytes.Length - at)), aborted);
                    await ctx.Response.Body.FlushAsync(aborted);
                    await Task.Delay(150, aborted);
                }
                return;
            case Fault.Crawl or Fault.CrawlOnce:
                ctx.Response.ContentLength = bytes.Length;
                try
                {
                    for (var at = 0; at < bytes.Length; at += 200)
                    {
                        await ctx.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(200, bytes.Length - at)), aborted);
                        await ctx.Response.Body.FlushAsync(aborted);
                        await Task.Delay(250, aborted);
                    }
                }
                catch (OperationCanceledException)
                {
                }
                return;
        }
    }
}
