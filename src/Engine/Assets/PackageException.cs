using System.Text.RegularExpressions;

namespace Engine.Assets;

/// <summary>
/// A package, manifest, signature or package file that could not be read, trusted or used. The message is
/// the full technical text; <see cref="Reason"/> and <see cref="Host"/>, when set, are what a player is told
/// (see <see cref="FailureText"/>).
/// </summary>
public sealed class PackageException : Exception
{
    public PackageException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>Why, in a few words a player can read; null leaves it to the operation that failed.</summary>
    public string? Reason { get; init; }

    /// <summary>The host the failure happened on, when there was one.</summary>
    public string? Host { get; init; }
}
