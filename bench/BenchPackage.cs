/*
 * Generates files under a named temp folder, builds them into a package signed with a fresh key,
 * and serves the output on loopback. The constructor does this in order, and its flags can stop it
 * before the build or before the server. PrepareClient then needs both the build and the server;
 * it starts a headless engine whose client holds the matching public key and fetches the built
 * manifest. Download runs on the pair it returns, with Wait driving the host until an operation is
 * done. The caller disposes the returned host; Dispose here ends the server, the key and the
 * folder.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Content;
using Engine.Assets;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// A generated package on disk under the temp folder (source, build output, client data), served on
/// loopback by the content server, and a client package initialised against it.
/// </summary>
internal sealed class BenchPackage : IDisposable
{
    private readonly ECDsa _key;
    private readonly string _publicKey;

    public BenchPackage(string name, int files, long totalBytes, bool compressibleHalf = false, int folders = 1, PackMode pack = PackMode.File, bool build = true, bool serve = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "velmarch-bench", name);
        // The folder depends only on the name, so a leftover from an earlier run is removed first,
        // and two live instances must not share a name.
        if (Directory.Exists(Root)) Directory.Delete(Root, true);
        Src = Path.Combine(Root, "src");
        Out = Path.Combine(Root, "out");
        Data = Path.Combine(Root, "data");
        (_key, _publicKey) = KeyTool.CreateEphemeral();
        Generate(files, totalBytes, compressibleHalf, folders);
        // Stopping here leaves Built and Server null, while the source files and the key exist.
        if (!build) return;
        Built = PackageBuilder.BuildAsync(Src, Out, _key, new BuildOptions { Pack = pack }).GetAwaiter().GetResult();
        if (serve) Server = ContentServer.Start(Out);
    }

    public string Root { get; }
    public string Src { get; }
    public string Out { get; }
    public string Data { get; }
    public ECDsa Key => _key;
    public BuildResult? Built { get; }
    public ContentServer? Server { get; }

    private void Generate(int files, long totalBytes, bool compressibleHalf, int folders)
    {
        var rng = new Random(42);
        var each = totalBytes / files;
        var buffer = new byte[1 << 20];
        for (var i = 0; i < files; i++)
        {
            // Files go round the folders in turn: with 2 folders, file 3 lands in group01. The
            // file index in the name keeps names unique across folders.
            var dir = Path.Combine(Src, "Assets", $"group{i % folders:D2}");
            Directory.CreateDirectory(dir);
            // The last file takes what the division left over, so the sizes add up to totalBytes:
            // 10 bytes in 3 files give 3, 3 and 4.
            var size = i == files - 1 ? totalBytes - each * (files - 1) : each;
            var text = compressibleHalf && i % 2 == 1;
            using var f = new FileStream(Path.Combine(dir, $"asset{i:D4}" + (text ? ".json" : ".bin")), FileMode.Create);
            for (long left = size; left > 0;)
            {
                var n = (int)Math.Min(left, buffer.Length);
                if (text) FillText(buffer.AsSpan(0, n), rng);
                else rng.NextBytes(buffer.AsSpan(0, n));
                f.Write(buffer, 0, n);
                left -= n;
            }
        }
    }

    private static void FillText(Span<byte> span, Random rng)
    {
        ReadOnlySpan<byte> words = "{\"name\":\"unit\",\"hp\":120,\"atk\":35,\"skills\":[\"slash\",\"guard\"],\"tier\":3}\n"u8;
        // Each byte is read 0 to 2 places ahead at random, so the text repeats enough to compress
        // without being an exact cycle; it is not valid JSON.
        for (var i = 0; i < span.Length; i++) span[i] = words[(i + rng.Next(3)) % words.Length];
    }

    /// <summary>A fresh engine and a package in host mode with an up-to-date manifest and an empty cache.</summary>
    public (HeadlessHost Host, ResourcePackage Package) PrepareClient()
    {
        // Removing the data folder empties the cache, so every client starts with all package
        // files to download.
        if (Directory.Exists(Data)) Directory.Delete(Data, true);
        EngineLog.ConsoleEnabled = false;
        var host = new HeadlessHost(Data);
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage("DefaultPackage");
        var remote = new BaseUrlRemoteServices(Server!.BaseUrl);
        var init = package.InitializeAsync(new HostPlayModeParameters
        {
            CacheFileSystemParameters = FileSystemParameters.CreateDefaultCacheFileSystemParameters(remote) with { ManifestPublicKey = _publicKey },
        });
        Wait(host, init);
        var update = package.UpdatePackageManifestAsync(Built!.Version, 60);
        Wait(host, update);
        if (update.Status != OperationStatus.Succeeded) throw new InvalidOperationException(update.Error);
        return (host, package);
    }

    public static void Wait(HeadlessHost host, AssetOperation op)
    {
        // Returning means only that the operation ended, not that it succeeded; callers that need
        // success check Status afterwards.
        if (!host.RunUntilReal(() => op.IsDone, TimeSpan.FromMinutes(10))) throw new TimeoutException(op.ToString());
    }

    /// <summary>Downloads every missing file with 10 at a time and throws unless it succeeded.</summary>
    public static void Download(HeadlessHost host, ResourcePackage package)
    {
        var d = package.CreateResourceDownloader(10, 3, 60);
        d.BeginDownload();
        Wait(host, d);
        if (d.Status != OperationStatus.Succeeded) throw new InvalidOperationException(d.Error);
    }

    /// <summary>Runs a tool and throws with its error output when it fails.</summary>
    public static void RunTool(string file, IEnumerable<string> args, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = workingDirectory ?? "" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Error output is read in the background while standard output is drained, because a tool
        // that fills one unread pipe would block and never exit.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} exited with {p.ExitCode}: {err.Result}");
    }

    public void Dispose()
    {
        Server?.Dispose();
        _key.Dispose();
        // The server is already stopped when its folder goes. An IOException only leaves files
        // behind, which the next instance of the same name deletes.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
