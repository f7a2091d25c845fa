/*
 * Selects editor simulation through Mode; its file system is null until set.
 */
namespace Engine.Assets;

public sealed class EditorSimulateModeParameters : InitializeParameters
{
    public FileSystemParameters? EditorFileSystemParameters { get; set; }
    internal override PlayMode Mode => PlayMode.EditorSimulate;
}
