namespace Engine.Assets;

/// <summary>A check of the cached files of the active manifest; <see cref="Removed"/> names what failed it.</summary>
public sealed class VerifyCacheOperation : AssetOperation
{
    internal VerifyCacheOperation() { }

    /// <summary>Cached files whose size and SHA-256 were checked.</summary>
    public int CheckedCount { get; internal set; }

    /// <summary>Why each removed file failed, one text a file.</summary>
    public IReadOnlyList<string> Removed { get; internal set; } = Array.Empty<string>();
}
