using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// The package manager: named packages and a default package. Process-wide engine state: it is cleared
/// with the engine (running downloads are cancelled and package files closed).
/// </summary>
public static class AssetPackages
{
    private static readonly Dictionary<string, ResourcePackage> Packages = new(StringComparer.Ordinal);
    private static ResourcePackage? s_default;

    public static bool Initialized { get; private set; }

    /// <summary>
    /// Public key that manifests must be signed with, when a package's cache parameters name none: the run's
    /// (the host's run options; the player's is its content host's).
    /// </summary>
    public static string? ManifestPublicKey { get; set; }

    /// <summary>Prepares the manager; calling it again does nothing.</summary>
    public static void Initialize() => Initialized = true;

    public static ResourcePackage? DefaultPackage => s_default;

    public static ResourcePackage? TryGetPackage(string packageName)
    {
        lock (Packages) return Packages.GetValueOrDefault(packageName);
    }

    /// <summary>Creates a package; a name that exists already is refused.</summary>
    public static ResourcePackage CreatePackage(string packageName)
    {
        CheckInitialized();
        PackageNames.CheckPackageName(packageName);
        lock (Packages)
        {
            if (Packages.ContainsKey(packageName)) throw new InvalidOperationException($"A package named '{packageName}' exists already.");
            var package = new ResourcePackage(packageName);
            Packages.Add(packageName, package);
            return package;
        }
    }

    public static void SetDefaultPackage(ResourcePackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        s_default = package;
    }

    /// <summary>Loads from the default package.</summary>
    public static AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class =>
        (s_default ?? throw new InvalidOperationException("No default package is set.")).LoadAssetAsync<T>(location, priority);

    private static void CheckInitialized()
    {
        if (!Initialized) throw new InvalidOperationException("The package manager is not initialised; call AssetPackages.Initialize() first.");
    }

    internal static void Reset()
    {
        ResourcePackage[] all;
        lock (Packages)
        {
            all = Packages.Values.ToArray();
            Packages.Clear();
        }
        foreach (var p in all) p.Shutdown();
        PackageStore.ResetVerified();
        s_default = null;
        ManifestPublicKey = null;
        Initialized = false;
    }
}
