/*
 * Provokes failures with closed or silent sockets, edited served files and injected faults, then
 * compares each operation's error with a table of sentences. The theory takes a kind and its
 * sentence from Kinds, passes the kind to Make, which sets up the failure and waits for the
 * operation to end, and puts the returned host into the sentence. Kinds and the switch in Make are
 * joined by identical strings, so a new case needs an entry in both. The fixture holds the served
 * folder, the faults and the log; files have to be built and served before one is deleted, edited
 * or given a fault.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Assets;
using Engine.Runtime;

namespace Content.Tests;

/// <summary>
/// Each kind of failure of the version check, the manifest update and the download, made for real: the
/// operation's error is the player's short sentence (what, the host, why), and the full text is its detail
/// and in the log.
/// </summary>
public sealed class FailureTextTests : IDisposable
{
    private readonly PackageFixture _f = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, so this holds the listeners of one case,
    /// which Dispose stops before the fixture goes.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        _f.Dispose();
    }

    private string Host => new Uri(_f.BaseUrl).Authority;

    private ResourcePackage Serve()
    {
        _f.AddSource("Assets/a.txt", "alpha");
        _f.AddSource("Assets/b.bin", PackageFixture.RandomBytes(50_000, 2));
        _f.BuildAndServe(version: "v1");
        return _f.InitPackage();
    }

    /// <summary>A local port nothing listens on.</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. Stopping the listener again leaves a number
        // where a connection is refused at once instead of timing out.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A local server that takes connections and never answers.</summary>
    private int SilentPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start(16);
        // Keeps the accepted connections referenced and open, so the caller sees a live connection
        // without a byte and runs into its timeout, not a reset.
        var held = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true) held.Add(await l.AcceptTcpClientAsync());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
        // Stopping the listener makes the pending accept throw, which ends the loop above; the
        // held connections are closed after that.
        _owned.Add(new Stopper(() =>
        {
            l.Stop();
            foreach (var c in held.ToArray()) c.Dispose();
        }));
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private sealed class Stopper(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }

    private ResourcePackage AgainstBase(string baseUrl) => _f.InitPackage(mainBase: baseUrl);

    /// <summary>
    /// The 1 is the limit that returns as "no answer within 1 s" in the table.
    /// </summary>
    private AssetOperation Version(ResourcePackage p) => _f.Wait(p.RequestPackageVersionAsync(true, 1));

    private AssetOperation Manifest(ResourcePackage p) => _f.Wait(p.UpdatePackageManifestAsync("v1", 10));

    /// <summary>
    /// The manifest update must succeed before the fault is set, and the fault hits the file of
    /// b.bin alone, so a failure here belongs to the download and not to an earlier step.
    /// </summary>
    private AssetOperation Download(ResourcePackage p, Fault fault, int timeout = 10)
    {
        Assert.Equal(OperationStatus.Succeeded, _f.Wait(p.UpdatePackageManifestAsync("v1", 10)).Status);
        _f.Faults[_f.FileOf("Assets/b.bin")] = fault;
        var d = p.CreateResourceDownloader(2, 0, timeout);
        d.BeginDownload();
        return _f.Wait(d);
    }

    /// <summary>
    /// Writes a manifest with a signature made for exactly these bytes. The security check then
    /// passes and the failure comes from reading the content.
    /// </summary>
    private void Resign(string version, byte[] manifest)
    {
        File.WriteAllBytes(Path.Combine(_f.Out, $"DefaultPackage_{version}.json"), manifest);
        File.WriteAllBytes(Path.Combine(_f.Out, $"DefaultPackage_{version}.json.sig"), ManifestSignature.Sign(manifest, _f.Key));
    }

    /// <summary>Makes the failure and answers the failed operation and the host its sentence names ("{host}" in the table).</summary>
    private (AssetOperation Op, string Host) Make(string kind)
    {
        switch (kind)
        {
            // The .invalid top-level domain is reserved and never resolves, so the name lookup
            // fails without any server.
            case "version, unknown host":
                return (Version(AgainstBase("http://no-such-host.invalid")), "no-such-host.invalid");
            case "version, refused":
            {
                var port = ClosedPort();
                return (Version(AgainstBase($"http://127.0.0.1:{port}")), $"127.0.0.1:{port}");
            }
            case "version, no answer":
            {
                var port = SilentPort();
                return (Version(AgainstBase($"http://127.0.0.1:{port}")), $"127.0.0.1:{port}");
            }
            case "version, missing":
            {
                var p = Serve();
                File.Delete(Path.Combine(_f.Out, "DefaultPackage.version"));
                return (Version(p), Host);
            }
            case "version, server error":
            {
                var p = Serve();
                _f.Faults["DefaultPackage.version"] = Fault.Status500;
                return (Version(p), Host);
            }
            case "version, invalid text":
            {
                var p = Serve();
                // A version becomes part of a file name, and this one would climb out of the
                // folder, so the text itself has to be refused.
                File.WriteAllText(Path.Combine(_f.Out, "DefaultPackage.version"), "../v1");
                return (Version(p), Host);
            }
            case "manifest, tampered":
            {
                var p = Serve();
                var path = Path.Combine(_f.Out, "DefaultPackage_v1.json");
                // Puts a 1 before each size, so 500 becomes 1500. The text is still well-formed,
                // but the signature file is left as it was and no longer matches.
                File.WriteAllText(path, File.ReadAllText(path).Replace("\"size\": ", "\"size\": 1"));
                return (Manifest(p), Host);
            }
            case "manifest, not a manifest":
            {
                var p = Serve();
                Resign("v1", Encoding.UTF8.GetBytes("<html>not a manifest</html>"));
                return (Manifest(p), Host);
            }
            case "manifest, compressed":
            {
                var p = Serve();
                _f.Faults["DefaultPackage_v1.json"] = Fault.Gzip;
                return (Manifest(p), Host);
            }
            case "download, bad redirect":
                return (Download(Serve(), Fault.RedirectToFile), Host);
            case "download, damaged file":
                return (Download(Serve(), Fault.WrongBytes), Host);
            case "download, cut off":
                return (Download(Serve(), Fault.ResetMidFile), Host);
            case "download, stalled":
                // The shorter timeout keeps the case quick and gives the "1 s" of its sentence.
                return (Download(Serve(), Fault.Stall, timeout: 1), Host);
            case "not initialised":
            {
                // The package is created but not initialised, so no server is involved. Its
                // sentence has no {host}, and the empty host changes nothing.
                AssetPackages.Initialize();
                return (_f.Wait(AssetPackages.CreatePackage("Other").RequestPackageVersionAsync()), "");
            }
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// The first text selects the case in Make, where an unknown one throws; the second is the
    /// whole expected error, with {host} filled in at run time because ports differ from run to
    /// run.
    /// </summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "version, unknown host", "the version check at {host} failed: server not found" },
        { "version, refused", "the version check at {host} failed: connection refused" },
        { "version, no answer", "the version check at {host} failed: no answer within 1 s" },
        { "version, missing", "the version check at {host} failed: file not found (HTTP 404)" },
        { "version, server error", "the version check at {host} failed: server error (HTTP 500)" },
        { "version, invalid text", "the version check at {host} failed: the server sent an invalid version" },
        { "manifest, tampered", "the resource list update from {host} failed: the resource list failed its security check" },
        { "manifest, not a manifest", "the resource list update from {host} failed: the resource list is damaged" },
        { "manifest, compressed", "the resource list update from {host} failed: the server sent a compressed file that was not asked for" },
        { "download, bad redirect", "the download from {host} failed: the server sent a redirect that cannot be followed" },
        { "download, damaged file", "the download from {host} failed: a file arrived damaged" },
        { "download, cut off", "the download from {host} failed: the connection broke off" },
        { "download, stalled", "the download from {host} failed: no answer within 1 s" },
        { "not initialised", "the version check failed: the resources are not prepared" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_failure_reads_as_one_short_sentence_and_its_full_text_is_the_detail_in_the_log(string kind, string sentence)
    {
        var (op, host) = Make(kind);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Equal(sentence.Replace("{host}", host), op.Error);
        // Neither a full address nor an exception's type name may reach the player.
        Assert.DoesNotContain("://", op.Error);
        Assert.DoesNotContain("Exception", op.Error);
        // The detail keeps what a developer needs, and it was logged where the failure happened.
        Assert.Matches("(?i)package (DefaultPackage|Other)", op.ErrorDetail);
        // The log entry must equal the detail exactly and be at error level; a similar text is not
        // enough.
        Assert.Contains(_f.Log.OfType(LogType.Error), e => e.Text == op.ErrorDetail);
    }

    [Fact]
    public void The_version_checks_sentence_leaves_out_the_time_suffix_that_its_detail_keeps()
    {
        var (op, host) = Make("version, server error");
        // The request's query with its time belongs in the detail for developers, while the exact
        // comparison below proves that the player's sentence carries none of it.
        Assert.Contains("DefaultPackage.version?t=", op.ErrorDetail);
        Assert.Equal($"the version check at {host} failed: server error (HTTP 500)", op.Error);
    }
}
