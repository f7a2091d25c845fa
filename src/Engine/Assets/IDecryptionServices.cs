namespace Engine.Assets;

/// <summary>Turns the stored bytes of a package file into the plain zip archive; null means files are stored plain.</summary>
public interface IDecryptionServices
{
    /// <summary>A readable, seekable stream of the plain archive over the stored file.</summary>
    Stream Decrypt(string fileName, Stream stored);
}
