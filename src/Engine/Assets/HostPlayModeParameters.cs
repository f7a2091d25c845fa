/*
 * Selects host play through Mode, pairing built-in and cache descriptions, each null until set.
 */
namespace Engine.Assets;

public sealed class HostPlayModeParameters : InitializeParameters
{
    public FileSystemParameters? BuiltinFileSystemParameters { get; set; }
    public FileSystemParameters? CacheFileSystemParameters { get; set; }
    internal override PlayMode Mode => PlayMode.Host;
}
