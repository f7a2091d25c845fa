using System.Security.Cryptography;
using Engine.Assets;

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
        var dir = Path.GetDirectoryName(Path.GetFullPath(privatePath));
        if (dir is not null) Directory.CreateDirectory(dir);
        WritePrivate(privatePath, ManifestSignature.ExportPrivateKeyPem(key));
        File.WriteAllText(publicPath, ManifestSignature.ExportPublicKeyPem(key) + "\n");
        return (privatePath, publicPath);
    }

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

    /// <summary>A fresh key pair in memory, for a server that signs for one run only.</summary>
    public static (ECDsa PrivateKey, string PublicKeyPem) CreateEphemeral()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key, ManifestSignature.ExportPublicKeyPem(key));
    }

    private static void WritePrivate(string path, string pem)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var s = new FileStream(temp, options))
        using (var w = new StreamWriter(s))
            w.Write(pem + "\n");
        File.Move(temp, path, overwrite: true);
    }
}
