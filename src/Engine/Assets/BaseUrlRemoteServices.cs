namespace Engine.Assets;

/// <summary>Remote services over base addresses: a file's address is its base joined to the file name by "/".</summary>
public sealed class BaseUrlRemoteServices(string mainBase, string? fallbackBase = null) : IRemoteServices
{
    private readonly string _main = mainBase.TrimEnd('/');
    private readonly string _fallback = (fallbackBase ?? mainBase).TrimEnd('/');

    public string GetRemoteMainURL(string fileName) => _main + "/" + fileName;
    public string GetRemoteFallbackURL(string fileName) => _fallback + "/" + fileName;
}
