using System.CommandLine;
using System.Globalization;
using Engine.Assets;

namespace Content;

/// <summary>The package tool: <c>content keygen</c>, <c>content build</c>, <c>content serve</c>, <c>content fetch</c>.</summary>
public static class Program
{
    public static Task<int> Main(string[] args) => BuildCommand().Parse(args).InvokeAsync();

    internal static RootCommand BuildCommand()
    {
        var keyFile = new Argument<string>("KEYFILE") { Description = "Where to write the private key; the public key goes to KEYFILE.pub." };
        var force = new Option<bool>("--force") { Description = "Replace existing key files." };
        var keygen = new Command("keygen", "Make a P-256 key pair for signing manifests. Keep the private key out of the repository.") { keyFile, force };
        keygen.SetAction((r, _) => RunAsync(() =>
        {
            var (priv, pub) = KeyTool.Generate(r.GetValue(keyFile)!, r.GetValue(force));
            Console.WriteLine($"private key: {priv}");
            Console.WriteLine($"public key:  {pub}");
            return Task.CompletedTask;
        }));

        var src = new Argument<string>("SRC") { Description = "Source folder of the package." };
        var outDir = new Argument<string>("OUT") { Description = "Output folder: package files, manifest, signature, version file." };
        var key = new Option<string>("--key") { Description = "Private key file (PEM) that signs the manifest.", Required = true };
        var package = new Option<string>("--package") { Description = "Package name.", DefaultValueFactory = _ => "DefaultPackage" };
        var version = new Option<string?>("--version") { Description = "Package version (default: derived from the content)." };
        var pack = new Option<PackMode>("--pack") { Description = "Package file per folder or per file.", DefaultValueFactory = _ => PackMode.Folder };
        var build = new Command("build", "Pack a source folder into package files and write the signed manifest and the version file.") { src, outDir, key, package, version, pack };
        build.SetAction((r, _) => RunAsync(async () =>
        {
            using var signer = KeyTool.LoadPrivate(r.GetValue(key)!);
            var reporter = new ProgressLine();
            var result = await PackageBuilder.BuildAsync(r.GetValue(src)!, r.GetValue(outDir)!, signer,
                new BuildOptions { PackageName = r.GetValue(package)!, Version = r.GetValue(version), Pack = r.GetValue(pack) }, reporter).ConfigureAwait(false);
            reporter.Done();
            Console.WriteLine(string.Format(CultureInfo.CurrentCulture, "built {0} version {1}: {2} package files, {3} assets, {4:N0} bytes",
                result.Manifest.Package, result.Version, result.Manifest.Files.Count, result.Manifest.Assets.Count, result.Manifest.TotalBytes));
        }));

        var folder = new Argument<string>("OUT") { Description = "Folder to serve (the output of build)." };
        var port = new Option<int>("--port") { Description = "Port (0 picks a free one).", DefaultValueFactory = _ => 8080 };
        var host = new Option<string>("--host") { Description = "Address to listen on.", DefaultValueFactory = _ => "127.0.0.1" };
        var pathBase = new Option<string>("--path-base") { Description = "Serve the folder under this path.", DefaultValueFactory = _ => "" };
        var serve = new Command("serve", "Serve a built package over HTTP (range requests supported).") { folder, port, host, pathBase };
        serve.SetAction((r, _) => RunAsync(async () =>
        {
            using var server = ContentServer.Start(new ContentServerOptions
            {
                Folder = r.GetValue(folder)!, Port = r.GetValue(port), Host = r.GetValue(host)!, PathBase = r.GetValue(pathBase)!,
            });
            Console.WriteLine($"serving {Path.GetFullPath(r.GetValue(folder)!)} at {server.BaseUrl}/ (Ctrl+C stops)");
            var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.TrySetResult();
            };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
            await stop.Task.ConfigureAwait(false);
        }));

        var url = new Argument<string>("URL") { Description = "Address of the served package folder." };
        var data = new Argument<string>("DATA") { Description = "Data folder; the cache goes to DATA/Packages/PACKAGE." };
        var publicKey = new Option<string>("--key") { Description = "Public key file (PEM) the manifest must be signed with.", Required = true };
        var parallel = new Option<int>("--parallel") { Description = "Files at a time.", DefaultValueFactory = _ => 10 };
        var retries = new Option<int>("--retries") { Description = "Retries per file.", DefaultValueFactory = _ => 3 };
        var timeout = new Option<int>("--timeout") { Description = "Seconds an attempt may stay below 1 KiB/s (silence included) before it fails and is resumed.", DefaultValueFactory = _ => 60 };
        var fetch = new Command("fetch", "Download a served package into a data folder as the client does: the manifest's signature first, then the size and SHA-256 of every file, those already cached included.")
        {
            url, data, publicKey, package, parallel, retries, timeout,
        };
        fetch.SetAction(r =>
        {
            string pem;
            try
            {
                pem = File.ReadAllText(r.GetValue(publicKey)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"content: key file {r.GetValue(publicKey)} cannot be read: {e.Message}");
                return 1;
            }
            return Fetcher.Fetch(r.GetValue(url)!, r.GetValue(data)!, pem, r.GetValue(package)!, r.GetValue(parallel), r.GetValue(retries), r.GetValue(timeout), Console.Error);
        });

        return new RootCommand("Velmarch package tool: signing keys, package builds, a content server and a client fetch.") { keygen, build, serve, fetch };
    }

    private static async Task<int> RunAsync(Func<Task> action)
    {
        try
        {
            await action().ConfigureAwait(false);
            return 0;
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"content: {e.Message}");
            return 1;
        }
    }

    /// <summary>Build progress on standard error, at most twice a second, once the build has run for a second.</summary>
    private sealed class ProgressLine : IProgress<BuildProgress>
    {
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        private long _lastShown = 500;
        private bool _shown;

        public void Report(BuildProgress p)
        {
            var now = _clock.ElapsedMilliseconds;
            if (now < 1000 || now - Interlocked.Read(ref _lastShown) < 500) return;
            Interlocked.Exchange(ref _lastShown, now);
            _shown = true;
            var line = string.Format(CultureInfo.CurrentCulture, "building: {0}/{1} files, {2:F1} of {3:F1} MiB",
                p.FilesDone, p.FilesTotal, p.BytesDone / 1048576.0, p.BytesTotal / 1048576.0);
            lock (this) Console.Error.Write(Console.IsErrorRedirected ? line + "\n" : "\r" + line);
        }

        public void Done()
        {
            if (_shown && !Console.IsErrorRedirected) Console.Error.WriteLine();
        }
    }
}
