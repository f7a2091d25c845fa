namespace Content;

/// <summary>How source files are grouped into package files.</summary>
public enum PackMode
{
    /// <summary>The files directly in one folder share a package file.</summary>
    Folder,
    /// <summary>Every source file gets a package file of its own.</summary>
    File,
}
