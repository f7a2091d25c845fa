using System.Security.Cryptography;
using Engine.Assets;
using Engine.Runtime;

namespace Content;

/// <summary>Signing keys of packages: a P-256 private key (PKCS#8 PEM, readable by its owner only) and its public key.</summary>
public static class KeyTool
{
    /// <summary>Writes the private key to <paramref name="privatePath"/> and the public key to the same name plus ".pub".</summary>
    public static (string PrivatePath, string PublicPath) Generate(string privatePath, bool overwrite = false)
    {
        var publicPath = privatePath + ".pub";
        if (!overwrite && (File.Exists(privatePath) || File.Exists(publicPath)))
            throw new IOException($"{privatePath} or {publicPath} exists already; pass --force to replace it.");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var writing = privatePath;
        string? privateTemp = null, publicTemp = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(privatePath));
            if (dir is not null) Directory.CreateDirectory(dir);
            // Both keys are written in full before either is put in place, so a failed write leaves neither.
            privateTemp = WriteTemp(privatePath, ManifestSignature.ExportPrivateKeyPem(key) + "\n", ownerOnly: true);
            writing = publicPath;
            publicTemp = WriteTemp(publicPath, ManifestSignature.ExportPublicKeyPem(key) + "\n", ownerOnly: false);
            // Without overwrite an existing key wins.
            writing = privatePath;
            File.Move(privateTemp, privatePath, overwrite);
            writing = publicPath;
            File.Move(publicTemp, publicPath, overwrite);
        }
        catch (Exception e) when (FileSystemFailure.Is(e))
        {
            throw new IOException(FileSystemFailure.Say("write the key file", writing, e), e);
        }
        finally
        {
            if (privateTemp is not null) File.Delete(privateTemp);
            if (publicTemp is not null) File.Delete(publicTemp);
        }
        return (privatePath, publicPath);
    }

    /// <summary>What is wrong with a name given to write a key pair to (its own and the public key's, NAME.pub), as the end of "KEYFILE takes ..."; null when both can be written.</summary>
    public static string? KeyPairFileProblem(string path) =>
        path.EndsWith('/') ? $"takes a file name, not {ToolCommandLine.Quote(path)}."
        : ToolCommandLine.FileToWriteProblem(path)
          ?? (Directory.Exists(path + ".pub") ? $"takes a file name, and '{path}.pub' (where the public key goes) is a folder." : null);

    public static ECDsa LoadPrivate(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageException($"Key file {path} cannot be read: {e.Message}", e);
        }
        return ManifestSignature.ImportPrivateKey(text, "Key file " + path);
    }

    /// <summary>
    /// What is wrong with a file given as the public key that manifests are checked with (missing, unreadable,
    /// a private key, not a P-256 public key), as the end of "OPTION takes ..."; null when it is one.
    /// </summary>
    public static string? PublicKeyFileProblem(string path)
    {
        var text = ReadKeyFile(path, "a public key file (PEM)", out var problem);
        if (text is null) return problem;
        if (PemLabels(text).Any(l => l.Contains("PRIVATE KEY", StringComparison.Ordinal)))
            return $"takes the public key, and '{path}' is a private key: give '{path}.pub' (./content-tool keygen writes it beside the private key), and keep the private key to yourself.";
        try
        {
            using var key = ManifestSignature.ImportPublicKey(text);
            return null;
        }
        catch (PackageException)
        {
            return $"takes a P-256 public key file (PEM, as ./content-tool keygen writes KEYFILE.pub), and '{path}' is not one.";
        }
    }

    /// <summary>The same for a file given as the private key that signs manifests.</summary>
    public static string? PrivateKeyFileProblem(string path)
    {
        var text = ReadKeyFile(path, "a private key file (PEM)", out var problem);
        if (text is null) return problem;
        if (PemLabels(text).Any(l => l == "PUBLIC KEY"))
            return $"takes the private key, and '{path}' is a public key (./content-tool keygen KEYFILE writes the private key to KEYFILE).";
        try
        {
            using var key = ManifestSignature.ImportPrivateKey(text, path);
            return null;
        }
        catch (PackageException)
        {
            return $"takes a P-256 private key file (PEM, as ./content-tool keygen writes it), and '{path}' is not one.";
        }
    }

    private static string? ReadKeyFile(string path, string what, out string? problem)
    {
        problem = null;
        if (path.Length == 0)
        {
            problem = $"takes {what}, not ''.";
            return null;
        }
        try
        {
            var info = new FileInfo(path);
            // A FIFO would block the read, and a device's length says nothing of what it gives.
            if (FileKinds.TryStat(path, out var entry, out _) && entry.Kind is not (FileKinds.Kind.File or FileKinds.Kind.Folder))
            {
                problem = $"takes {what}, and '{path}' is {FileKinds.Describe(entry.Kind)}, not a file.";
                return null;
            }
            if (!info.Exists)
            {
                problem = Directory.Exists(path) ? $"takes {what}, and '{path}' is a folder." : $"takes {what}, and '{path}' does not exist.";
                return null;
            }
            // Key files are a few hundred bytes; anything large is not one.
            if (info.Length > 64 * 1024)
            {
                problem = $"takes {what}, and '{path}' is not one ({info.Length:N0} bytes).";
                return null;
            }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"takes {what}, and '{path}' cannot be read: {e.Message}";
            return null;
        }
    }

    private static IEnumerable<string> PemLabels(string text)
    {
        var rest = text.AsMemory();
        while (PemEncoding.TryFind(rest.Span, out var fields))
        {
            yield return rest.Span[fields.Label].ToString();
            rest = rest[fields.Location.End..];
        }
    }

    /// <summary>A fresh key pair in memory, for a server that signs for one run only.</summary>
    public static (ECDsa PrivateKey, string PublicKeyPem) CreateEphemeral()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key, ManifestSignature.ExportPublicKeyPem(key));
    }

    /// <summary>Writes a file under a name of this writer's own beside <paramref name="path"/>, so a reader never sees half a key; answers the name.</summary>
    private static string WriteTemp(string path, string text, bool ownerOnly)
    {
        var temp = TempFiles.NameBeside(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var s = new FileStream(temp, options);
            using var w = new StreamWriter(s);
            w.Write(text);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
        return temp;
    }
}
