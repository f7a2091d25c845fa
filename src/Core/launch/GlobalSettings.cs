namespace Launch;

/// <summary>Resource download addresses and the package version.</summary>
[Serializable]
public class GlobalSettings
{
    /// <summary>Default content host of a new settings block; the shipped asset names the real one.</summary>
    public const string DefaultContentHost = "http://127.0.0.1:8080";

    public string ResUpdateCdnUrl = DefaultContentHost + "/VelmarchMini/Environment";
    public string FallbackResUpdateCdnUrl = DefaultContentHost + "/VelmarchMini/Environment";
    public string PackageVersion = "0.0.1";

    /// <summary>
    /// Public key (PEM or base64 of a P-256 SubjectPublicKeyInfo) that package manifests must be signed
    /// with; downloaded code runs only from a manifest it verifies. Empty: the player supplies the key.
    /// </summary>
    public string ManifestPublicKey = "";
}
