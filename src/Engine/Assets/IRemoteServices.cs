namespace Engine.Assets;

/// <summary>Turns a remote file name into the addresses to fetch it from: the main one first, then the fallback.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);
    string GetRemoteFallbackURL(string fileName);
}
