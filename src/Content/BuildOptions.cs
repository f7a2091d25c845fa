namespace Content;

public sealed record BuildOptions
{
    public string PackageName { get; init; } = "DefaultPackage";
    /// <summary>Null derives the version from the content, so the same sources always give the same version.</summary>
    public string? Version { get; init; }
    public PackMode Pack { get; init; } = PackMode.Folder;
    /// <summary>Package files built at the same time; 0 means one per processor.</summary>
    public int Parallelism { get; init; }
}
