using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Content;
using Engine.Assets;
using Engine.Runtime;

namespace Player;

/// <summary>
/// What the embedded content server serves, kept in the data folder between runs: a signing key pair made
/// once per data folder (the private key readable by its owner only), and the sample package built from its
/// sources and laid out for every server environment. A run with unchanged sources and key reuses both, so
/// the manifest that the last run cached still verifies and nothing is built or downloaded again.
/// </summary>
internal static class EmbeddedContent
{
    /// <summary>Folder under the persistent data folder.</summary>
    public const string FolderName = "EmbeddedServer";

    internal const string KeyFileName = "signing-key.pem";

    /// <summary>Names a build in progress: "building-PID-GUID", so a folder left by a killed player can be told from a live one.</summary>
    private const string BuildingPrefix = "building-";

    /// <summary>Temp folders of players that built the package for each run; those of ended processes are removed.</summary>
    private const string LegacyTempPrefix = "velmarch-content-";

    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(2);

    public sealed record Prepared(string ServedFolder, string PublicKeyPem, bool Built);

    /// <summary>
    /// The public key of the data folder's pair as its file holds it, read without any cryptography so the
    /// boot need not wait for the key; null when the pair is not there yet. <see cref="Prepare"/> checks it
    /// against the private key.
    /// </summary>
    public static string? KeptPublicKey(string dataFolder)
    {
        var key = Path.Combine(dataFolder, FolderName, KeyFileName);
        try
        {
            if (!File.Exists(key) || !File.Exists(key + ".pub")) return null;
            var text = File.ReadAllText(key + ".pub").Trim();
            return text.StartsWith("-----BEGIN PUBLIC KEY-----", StringComparison.Ordinal) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The served folder for <paramref name="source"/> under <paramref name="dataFolder"/>, built only when its sources or the key changed.</summary>
    public static Prepared Prepare(string dataFolder, string source, IReadOnlyList<string> environments, string clientVersion, Action<string> writeServerLists)
    {
        var root = Path.Combine(dataFolder, FolderName);
        try
        {
            return PrepareIn(root, source, environments, clientVersion, writeServerLists);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The system's own text names the path but not what the player was doing there.
            throw new IOException($"The embedded server's folder '{root}' could not be prepared: {e.Message}", e);
        }
    }

    private static Prepared PrepareIn(string root, string source, IReadOnlyList<string> environments, string clientVersion, Action<string> writeServerLists)
    {
        Directory.CreateDirectory(root);
        RemoveLeftovers(root);
        var keyFile = Path.Combine(root, KeyFileName);
        using var key = LoadOrCreateKey(keyFile);
        var publicPem = ManifestSignature.ExportPublicKeyPem(key);
        KeepPublicKeyFile(keyFile + ".pub", publicPem);
        var stamp = Stamp(source, publicPem, environments, clientVersion);
        var servedRoot = Path.Combine(root, "served");
        var served = Path.Combine(servedRoot, stamp);
        if (File.Exists(servedRoot))
        {
            EngineLog.LogWarning($"The embedded server's folder {servedRoot} is a file; it is removed and the package built again.");
            TryDeleteFile(servedRoot);
        }
        TempFiles.RemoveStale(servedRoot);
        var listing = served + ListingSuffix;
        var built = false;
        if (!Intact(served, listing))
        {
            // A copy kept from an earlier run that lost or cut a file (or a file in its place) would fail every
            // boot from now on: it is built again.
            if (Directory.Exists(served) || File.Exists(served))
            {
                EngineLog.LogWarning(File.Exists(listing)
                    ? $"The embedded server's package {served} is damaged (a file lost, cut, changed or in place of a folder) and is built again."
                    : $"The embedded server's package {served} has no listing of its files {listing} (an older player kept it) and is built again.");
                TryDelete(served);
                TryDeleteFile(served);
            }
            var building = Path.Combine(root, TempFiles.OwnedName(BuildingPrefix));
            try
            {
                var build = Path.Combine(building, "build");
                // The player prepares this before its window and frame loop exist, so it waits, but not for ever.
                BoundedWait.Run(() => PackageBuilder.BuildAsync(source, build, key), BuildLimit, $"Building the sample package from {source}");
                var www = Path.Combine(building, "www");
                foreach (var env in environments)
                    PlayerBoot.CopyFolder(build, Path.Combine(www, "VelmarchHero", "Environment", env, "Android", clientVersion));
                writeServerLists(Path.Combine(www, "public", "serverlist"));
                Directory.CreateDirectory(servedRoot);
                // The listing goes first: a served folder without it counts as damaged. Every player on the
                // same sources writes the same listing.
                WriteListing(www, listing);
                try
                {
                    Directory.Move(www, served);
                    built = true;
                }
                catch (IOException) when (Directory.Exists(served))
                {
                    // Another player on this data folder built the same sources first: its copy serves.
                }
            }
            finally
            {
                TryDelete(building);
            }
        }
        foreach (var old in Directory.EnumerateDirectories(servedRoot))
            if (!string.Equals(Path.GetFileName(old), stamp, StringComparison.Ordinal)) TryDelete(old);
        foreach (var old in Directory.EnumerateFiles(servedRoot, "*" + ListingSuffix))
            if (!string.Equals(old, listing, StringComparison.Ordinal)) TryDeleteFile(old);
        return new Prepared(served, publicPem, built);
    }

    /// <summary>
    /// Beside each served folder: its files' relative paths, sizes and SHA-256, one "SIZE SHA256 PATH" a line.
    /// The hash catches a file changed in place with its size kept (a version file that names a version the
    /// folder does not hold would fail every boot); the sample package is small enough to hash at each start.
    /// </summary>
    private const string ListingSuffix = ".files";

    private static string[] Listing(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => string.Create(CultureInfo.InvariantCulture,
                $"{new FileInfo(f).Length} {PackageFiles.HashFile(f)} {Path.GetRelativePath(folder, f).Replace('\\', '/')}"))
            .Order(StringComparer.Ordinal).ToArray();

    private static void WriteListing(string folder, string listing) =>
        TempFiles.WriteAtomic(listing, Encoding.UTF8.GetBytes(string.Join('\n', Listing(folder)) + "\n"));

    /// <summary>True when the served folder holds exactly the files of its listing, each of its size and hash.</summary>
    private static bool Intact(string served, string listing)
    {
        try
        {
            return Directory.Exists(served) && File.Exists(listing) && File.ReadAllLines(listing).SequenceEqual(Listing(served), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The private key of this data folder, made on first use. A damaged key file is replaced (the package is
    /// then signed again, and the client drops the manifest it cached under the old key).
    /// </summary>
    internal static ECDsa LoadOrCreateKey(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"a folder has the signing key's name {path}; remove it, and the player makes a new key");
        if (File.Exists(path))
        {
            try
            {
                return KeyTool.LoadPrivate(path);
            }
            catch (PackageException e)
            {
                EngineLog.LogWarning($"The embedded server's signing key {path} is damaged and is made anew: {e.Message}");
                TryDeleteFile(path);
            }
        }
        // A public key without its private key is of no use, and would stop the new pair being written.
        TryDeleteFile(path + ".pub");
        try
        {
            KeyTool.Generate(path);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another player on this data folder made it a moment ago: that one signs.
        }
        return KeyTool.LoadPrivate(path);
    }

    /// <summary>Writes the public key file again when it does not hold the private key's public half.</summary>
    private static void KeepPublicKeyFile(string path, string publicPem)
    {
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() == publicPem.Trim()) return;
            EngineLog.LogWarning($"The embedded server's public key {path} did not match its private key and is written again; restart the player if this run's manifest check fails.");
            TempFiles.WriteAtomic(path, Encoding.UTF8.GetBytes(publicPem + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"The embedded server's public key {path} could not be written: {e.Message}");
        }
    }

    /// <summary>First 16 hex digits of a SHA-256 over everything the served folder is made from.</summary>
    internal static string Stamp(string source, string publicPem, IReadOnlyList<string> environments, string clientVersion)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(text));
            hash.AppendData([0]);
        }
        Add("embedded-content 1");
        Add(publicPem);
        Add(clientVersion);
        foreach (var env in environments) Add(env);
        var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(source, f).Replace('\\', '/')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        foreach (var (full, relative) in files)
        {
            Add(relative);
            hash.AppendData(File.ReadAllBytes(full));
            hash.AppendData([0]);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    /// <summary>Build folders of players that were killed mid-build, and the per-run temp folders of older players, whose owner process has ended.</summary>
    internal static void RemoveLeftovers(string root)
    {
        foreach (var dir in Directory.EnumerateDirectories(root, BuildingPrefix + "*"))
            if (OwnerGone(Path.GetFileName(dir), BuildingPrefix)) TryDelete(dir);
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), LegacyTempPrefix + "*"))
                if (OwnerGone(Path.GetFileName(dir), LegacyTempPrefix)) TryDelete(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>True when the name is PREFIX + PID + "-..." and no process with that id runs; a name of another form is left alone.</summary>
    internal static bool OwnerGone(string name, string prefix) => TempFiles.OwnerOf(name, prefix) is { } pid && !TempFiles.IsProcessRunning(pid);

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Could not remove {dir}: {e.Message}");
        }
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
