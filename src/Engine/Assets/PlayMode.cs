namespace Engine.Assets;

/// <summary>Play modes of the package manager; the numbers are fixed.</summary>
public enum PlayMode
{
    /// <summary>Reads a package's source folder directly, without package files or a manifest.</summary>
    EditorSimulate = 0,
    /// <summary>Built-in package files only.</summary>
    Offline = 1,
    /// <summary>Built-in package files, plus a download cache filled from a content server.</summary>
    Host = 2,
    Web = 3,
    Custom = 4,
}
