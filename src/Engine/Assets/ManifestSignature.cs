using System.Security.Cryptography;

namespace Engine.Assets;

/// <summary>
/// Signatures of manifests: ECDSA P-256 with SHA-256 over the manifest's exact bytes, stored as the DER
/// sequence (the form openssl writes and reads). Public keys are SubjectPublicKeyInfo, as PEM
/// ("-----BEGIN PUBLIC KEY-----") or as the bare base64 of the DER bytes.
/// </summary>
public static class ManifestSignature
{
    private const DSASignatureFormat Format = DSASignatureFormat.Rfc3279DerSequence;

    public static byte[] Sign(byte[] manifest, ECDsa privateKey) => privateKey.SignData(manifest, HashAlgorithmName.SHA256, Format);

    /// <summary>True when the signature is the key's signature of exactly these bytes.</summary>
    public static bool Verify(byte[] manifest, byte[] signature, ECDsa publicKey)
    {
        try
        {
            // The same check as VerifyData, over a hash taken here: VerifyData copies the whole manifest into a
            // pooled array first, which for a large manifest is a second copy of it kept by the pool.
            return publicKey.VerifyHash(SHA256.HashData(manifest), signature, Format);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Reads a P-256 public key; throws with what is wrong with the text.</summary>
    public static ECDsa ImportPublicKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = ECDsa.Create();
        try
        {
            var trimmed = text.Trim();
            if (trimmed.StartsWith("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(trimmed);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(trimmed), out _);
            CheckCurve(key, "public key");
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            throw new PackageException($"The manifest public key is not a P-256 public key (PEM or base64 SubjectPublicKeyInfo): {e.Message}", e);
        }
    }

    /// <summary>Reads a P-256 private key from PEM (PKCS#8 or SEC1).</summary>
    public static ECDsa ImportPrivateKey(string pem, string source)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            CheckCurve(key, "private key");
            // A public-only PEM imports without error; signing would fail later with a vaguer message.
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new PackageException($"{source} is not a P-256 private key in PEM form: {e.Message}", e);
        }
    }

    public static string ExportPublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    public static string ExportPrivateKeyPem(ECDsa key) => key.ExportPkcs8PrivateKeyPem();

    private static void CheckCurve(ECDsa key, string what)
    {
        var curve = key.ExportParameters(false).Curve;
        if (key.KeySize != 256 || !(curve.IsNamed && (curve.Oid.Value == "1.2.840.10045.3.1.7" || curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256")))
            throw new CryptographicException($"the {what} is not on the P-256 curve");
    }
}
