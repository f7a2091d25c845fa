namespace Engine.Assets;

/// <summary>Status of a package operation; the numbers are what callers compare against.</summary>
public enum OperationStatus
{
    None = 0,
    Processing = 1,
    Succeeded = 2,
    Failed = 3,
}
