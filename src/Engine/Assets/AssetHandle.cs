using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// A loaded (or loading) asset. While a handle is held its asset stays loaded; <see cref="Release"/> gives
/// it up so that unloading can drop it. A handle for a location that the package does not have fails
/// with an error and no asset.
/// </summary>
public sealed class AssetHandle : AssetOperation, IDisposable
{
    private readonly ResourcePackage _package;
    private bool _released;

    internal AssetHandle(ResourcePackage package, string location, Type type)
    {
        _package = package;
        Location = location;
        AssetType = type;
    }

    public string Location { get; }

    public Type AssetType { get; }

    /// <summary>The loaded asset (a <see cref="TextAsset"/> or a <see cref="Prefab"/>); null until succeeded, and after a failure.</summary>
    public object? AssetObject { get; private set; }

    /// <summary>True while the handle holds its asset.</summary>
    public bool IsValid => !_released && Status == OperationStatus.Succeeded;

    internal LoadedAsset? Holding { get; set; }

    public T? GetAssetObject<T>() where T : class => AssetObject as T;

    internal void SetAsset(object asset) => AssetObject = asset;

    /// <summary>Creates the objects of the loaded template under a parent (at the scene root when null).</summary>
    public GameObject InstantiateSync(Transform? parent = null, bool worldPositionStays = false)
    {
        if (Status != OperationStatus.Succeeded)
            throw new InvalidOperationException($"Cannot instantiate '{Location}': its load has {(Status == OperationStatus.Failed ? "failed: " + Error : "not finished")}.");
        if (_released) throw new InvalidOperationException($"Cannot instantiate '{Location}': its handle was released.");
        if (AssetObject is not Prefab prefab) throw new InvalidOperationException($"Cannot instantiate '{Location}': it is a {AssetObject?.GetType().Name}, not a template.");
        return prefab.Instantiate(parent, worldPositionStays);
    }

    /// <summary>Gives up the asset; calling it again does nothing.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        _package.ReleaseHandle(this);
    }

    public void Dispose() => Release();
}
