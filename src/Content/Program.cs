/*
 * Builds the command tree of the package tool and runs the command that the arguments select. Main
 * hands the tree to ToolCommandLine.Run, which parses, answers a usage error with exit code 2 and
 * otherwise invokes the command's action. The checks attached to arguments and options run while
 * parsing, so an action only reads values that passed them. Actions return the exit code: Run
 * turns expected failures into one line and 1, while build and serve use StopSignals to return 130
 * or 143.
 */
using System.CommandLine;
using System.Globalization;
using Engine.Assets;

namespace Content;

/// <summary>The package tool: <c>./content-tool keygen</c>, <c>build</c>, <c>serve</c>, <c>fetch</c>.</summary>
public static class Program
{
    /// <summary>The tool as its users call it: its usage lines and every failure or warning it prints begin with it.</summary>
    public const string Name = "./content-tool";

    public static int Main(string[] args) => ToolCommandLine.Run(BuildCommand(), args);

    // A build reads and hashes every source file once; an hour is far past any package this tool makes.
    private static readonly TimeSpan BuildLimit = TimeSpan.FromHours(1);

    /// <summary>
    /// The actions look values up by the very option and argument objects declared here, so each
    /// must also be listed in its command. The package option belongs to both build and fetch: a
    /// new default or check changes both.
    /// </summary>
    internal static Command BuildCommand()
    {
        var keyFile = new Argument<string>("KEYFILE") { Description = "Where to write the private key; the public key goes to KEYFILE.pub." }
            .Check(KeyTool.KeyPairFileProblem);
        var force = new Option<bool>("--force") { Description = "Replace existing key files." };
        var keygen = new Command("keygen", "Make a P-256 key pair for signing manifests. Keep the private key out of the repository.") { keyFile, force };
        // The paths are printed only once Generate has returned, so a failed run writes its error
        // line and no path.
        keygen.SetAction(r => Run(() =>
        {
            var (priv, pub) = KeyTool.Generate(r.GetValue(keyFile)!, r.GetValue(force));
            Console.WriteLine($"private key: {priv}");
            Console.WriteLine($"public key:  {pub}");
        }));

        // What a command reads must exist; the folders it writes to (OUT of build, DATA, the key pair's) are made.
        var src = new Argument<string>("SRC") { Description = "Source folder of the package." }
            .Check(f => ToolCommandLine.ExistingFolderProblem(f, "the source folder of the package"));
        // Check puts the argument's name before the problem text, which is why such texts begin
        // with a verb: an empty value gives "OUT takes a folder, not ''." A folder that does not
        // exist yet passes; a file, or a path below one, does not.
        var outDir = new Argument<string>("OUT") { Description = "Output folder: package files, manifest, signature, version file." }
            .Check(ToolCommandLine.FolderProblem);
        var key = new Option<string>("--key") { Description = "Private key file (PEM) that signs the manifest.", Required = true, HelpName = "KEYFILE" }
            .Check(KeyTool.PrivateKeyFileProblem);
        var package = new Option<string>("--package") { Description = "Package name.", DefaultValueFactory = _ => "DefaultPackage", HelpName = "NAME" }
            .Check(ToolCommandLine.PackageNameProblem);
        // The check is skipped when the option is left out, so the value stays null and goes to
        // the build as null.
        var version = new Option<string?>("--version") { Description = "Package version (default: derived from the content).", HelpName = "VERSION" }
            .Check(v => Engine.Assets.PackageNames.IsValidVersion(v) ? null
                : $"takes a version (1 to {Engine.Assets.PackageNames.MaxVersionLength} letters, digits, '.', '_' or '-', starting with a letter or digit), not {ToolCommandLine.Quote(v)}.");
        var pack = ToolCommandLine.Choice("--pack", "Package file per folder (the default) or per file.", "Folder", "File");
        var build = new Command("build", "Pack a source folder into package files and write the signed manifest and the version file.") { src, outDir, key, package, version, pack };
        build.SetAction(r =>
        {
            // Ctrl+C and SIGTERM stop the build: its work folder goes, and the exit code is the shell's for the signal.
            using var stop = new CancellationTokenSource();
            // ExitCode is set before stop.Cancel is called, so it is there by the time the
            // cancellation surfaces. Declared after the token source, this is disposed before it.
            using var signals = new StopSignals(stop.Cancel);
            try
            {
                // Run does not catch OperationCanceledException, and the catch below depends on
                // that.
                return Run(() =>
                {
                    using var signer = KeyTool.LoadPrivate(r.GetValue(key)!);
                    // Progress goes to standard error and the summary to standard output, so a
                    // pipe can take the result alone.
                    var reporter = new BuildProgressLine(Console.Error, !Console.IsErrorRedirected);
                    // Choice answers with the listed spelling, so "file" arrives as "File" and an
                    // exact comparison is enough. Left out, the value is null and means Folder.
                    // The literal must match the one given to Choice, or File mode is silently
                    // lost.
                    var mode = r.GetValue(pack) == "File" ? PackMode.File : PackMode.Folder;
                    var result = BoundedWait.Run(() => PackageBuilder.BuildAsync(r.GetValue(src)!, r.GetValue(outDir)!, signer,
                        new BuildOptions { PackageName = r.GetValue(package)!, Version = r.GetValue(version), Pack = mode }, reporter, stop.Token), BuildLimit, "The build");
                    reporter.Done();
                    Console.WriteLine(string.Format(CultureInfo.CurrentCulture, "built {0} version {1}: {2} package files, {3} assets, {4:N0} bytes",
                        result.Manifest.Package, result.Version, result.Manifest.Files.Count, result.Manifest.Assets.Count, result.Manifest.TotalBytes));
                });
            }
            catch (OperationCanceledException) when (signals.ExitCode is { } code)
            {
                // 130 for SIGINT, 143 for SIGTERM. A cancellation without a signal is not caught
                // here; ToolCommandLine.Run reports it with exit code 1.
                return code;
            }
        });

        var folder = new Argument<string>("OUT") { Description = "Folder to serve (the output of build)." }
            .Check(f => ToolCommandLine.ExistingFolderProblem(f, "the folder that a build wrote"));
        var port = ToolCommandLine.Number("--port", "Port (0 picks a free one).", 0, 65535, 8080);
        // The two words are matched in exact case, and other host names are refused because they
        // do not parse as an IP address.
        var host = new Option<string>("--host") { Description = "Address to listen on (an IP address, \"localhost\" or \"*\").", DefaultValueFactory = _ => "127.0.0.1", HelpName = "ADDRESS" }
            .Check(h => h is "localhost" or "*" || System.Net.IPAddress.TryParse(h, out _) ? null
                : $"takes an IP address to listen on, \"localhost\" or \"*\", not {ToolCommandLine.Quote(h)}.");
        // Only whole segments count: "/a/../b" is refused, "/a..b" and "/v1.2" pass.
        var pathBase = new Option<string>("--path-base") { Description = "Serve the folder under this path.", DefaultValueFactory = _ => "", HelpName = "PATH" }
            .Check(p => p.Split('/').Any(s => s is "." or "..") || p.AsSpan().IndexOfAny('?', '#') >= 0
                ? $"takes a path without '.' or '..' segments, '?' or '#', not {ToolCommandLine.Quote(p)}." : null);
        var serve = new Command("serve", "Serve a built package over HTTP (range requests supported) until Ctrl+C or SIGTERM.") { folder, port, host, pathBase };
        // The library's own token is ignored, since ToolCommandLine.Run turns its signal handling
        // off. Registering before the start means a signal that comes meanwhile is kept, and the
        // wait below then ends at once.
        serve.SetAction(async (r, _) =>
        {
            // Ctrl+C and SIGTERM stop it: the server closes, and the exit code is the shell's for the signal.
            using var signals = new StopSignals();
            ContentServer server;
            try
            {
                server = ContentServer.Start(new ContentServerOptions
                {
                    Folder = r.GetValue(folder)!, Port = r.GetValue(port), Host = r.GetValue(host)!, PathBase = r.GetValue(pathBase)!,
                });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"{Name}: {e.Message}");
                return 1;
            }
            await using (server)
            {
                var served = Path.GetFullPath(r.GetValue(folder)!);
                Console.WriteLine($"serving {served} at {server.BaseUrl}/ (Ctrl+C stops)");
                // The player adds the package's path to the host's address itself: given the package's address, it would ask for the path twice.
                Console.WriteLine(ContentServer.PlayerPathOf(server.BaseUrl) is not null || Directory.Exists(Path.Join(served, ContentServer.PlayerPath))
                    ? $"for the player: ./run --content {ContentServer.PlayerHostOf(server.BaseUrl)}"
                    : $"for the player: serve with --path-base {ContentServer.PlayerPath}<env>/Android/<client version> (the player asks there)");
                // The server is disposed before the code is returned, with the signals still
                // registered: a second Ctrl+C during a slow close ends the process.
                return await signals.Stopped.ConfigureAwait(false);
            }
        });

        var url = new Argument<string>("URL") { Description = "Address of the served package folder (http or https)." }
            .Check(ToolCommandLine.HttpBaseProblem);
        var data = new Argument<string>("DATA") { Description = "Data folder; the cache goes to DATA/Packages/PACKAGE." }
            .Check(ToolCommandLine.FolderProblem);
        var publicKey = new Option<string>("--key") { Description = "Public key file (PEM) the manifest must be signed with.", Required = true, HelpName = "KEYFILE.pub" }
            .Check(KeyTool.PublicKeyFileProblem);
        var parallel = ToolCommandLine.Number("--parallel", "Files at a time.", 1, 256, 10);
        var retries = ToolCommandLine.Number("--retries", "Retries per file.", 0, 100, 3);
        var timeout = ToolCommandLine.Number("--timeout", "Seconds an attempt may stay below 1 KiB/s (silence included) before it fails and is resumed.", 1, 86400, 60);
        var fetch = new Command("fetch", "Download a served package into a data folder as the client does: the manifest's signature first, then the size and SHA-256 of every file, those already cached included.")
        {
            url, data, publicKey, package, parallel, retries, timeout,
        };
        fetch.SetAction(r =>
        {
            var dataFolder = r.GetValue(data)!;
            // The check on DATA looks at what stands at the path, not at permissions, so the
            // folder is made before anything is fetched. A failure here returns 1 and skips the
            // download.
            var made = Run(() => FileSystemFailure.MakeWritableFolder(dataFolder, dataFolder, "the data folder"));
            // This call is outside Run: its exceptions reach ToolCommandLine.Run, which also
            // prints one line and returns 1.
            return made != 0 ? made : Fetcher.Fetch(r.GetValue(url)!, dataFolder, File.ReadAllText(r.GetValue(publicKey)!), r.GetValue(package)!,
                r.GetValue(parallel), r.GetValue(retries), r.GetValue(timeout), Console.Error);
        });

        var root = ToolCommandLine.Root(Name, "Velmarch package tool: signing keys, package builds, a content server and a client fetch.");
        // The root has no action, so naming no command is a usage error that lists these in this
        // order: "keygen, build, serve or fetch".
        foreach (var command in new[] { keygen, build, serve, fetch }) root.Subcommands.Add(command);
        return root;
    }

    /// <summary>
    /// Gives 0 when the action completes and 1 for the listed exception types. Other types pass
    /// through to the caller.
    /// </summary>
    private static int Run(Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"{Name}: {e.Message}");
            return 1;
        }
    }
}
