namespace Engine.Runtime;

/// <summary>
/// What a run is: the product's names, its data folders, the reachability it reports, the product its web
/// requests name, the content host it downloads from, the key its manifests are checked with and the way its
/// platform services are reached. A host is given them and applies them at every
/// start of the layers, so a reset keeps them; the static values (<see cref="Application"/> and the others)
/// show them, and what game code changes there lasts until the next reset.
/// </summary>
public sealed record RunOptions
{
    public string ProductName { get; init; } = Application.DefaultProductName;
    public string CompanyName { get; init; } = Application.DefaultCompanyName;
    public string Version { get; init; } = Application.DefaultVersion;
    public string Identifier { get; init; } = Application.DefaultIdentifier;

    /// <summary>Writable per-user data; none: the host's (~/.local/share/{company}/{product}).</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>None: the host's ({temp}/{company}/{product}).</summary>
    public string? TemporaryCachePath { get; init; }

    /// <summary>Read-only data shipped with the player; none: StreamingAssets beside the executable.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The reachability to report; none: the machine's.</summary>
    public NetworkReachability? InternetReachability { get; init; }

    /// <summary>The product the web requests name in their User-Agent ("name/version"); none by default.</summary>
    public string? UserAgent { get; init; }

    /// <summary>The public key manifests are checked with when a package's parameters name none.</summary>
    public string? ManifestPublicKey { get; init; }

    /// <summary>Base address of the content host (server lists, packages); none: the edition's download host.</summary>
    public string? ContentHost { get; init; }

    /// <summary>The platform services answer from the editor's SDK interface instead of the native host activity.</summary>
    public bool EditorSdk { get; init; }
}
