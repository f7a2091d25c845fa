/*
 * Selects offline play through its fixed Mode; the built-in file system parameters start null.
 */
namespace Engine.Assets;

public sealed class OfflinePlayModeParameters : InitializeParameters
{
    public FileSystemParameters? BuiltinFileSystemParameters { get; set; }
    internal override PlayMode Mode => PlayMode.Offline;
}
