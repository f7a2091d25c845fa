namespace Framework;

/// <summary>
/// The framework's static utilities. Each nested group lives in its own file (FrameworkUtility.Group.cs).
/// </summary>
public static partial class FrameworkUtility
{
}
