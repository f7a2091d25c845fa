using System.Text.RegularExpressions;

namespace Engine.Assets;

/// <summary>
/// Checks for the texts that become part of a file name or an address: package names, versions and file
/// names from a manifest. Only letters, digits, '.', '_' and '-' pass, starting with a letter or digit, so
/// nothing that passes can climb out of a folder, name a folder, or change what an address points at.
/// </summary>
public static partial class PackageNames
{
    public const int MaxVersionLength = 64;
    public const int MaxFileNameLength = 128;

    // \z, not $: "$" also matches before a final newline, which would let "name\n" pass.
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*\\z", RegexOptions.CultureInvariant)]
    private static partial Regex Plain();

    public static bool IsPlainName(string? text, int maxLength) =>
        text is not null && text.Length <= maxLength && Plain().IsMatch(text);

    public static bool IsValidVersion(string? version) => IsPlainName(version, MaxVersionLength);

    public static bool IsValidFileName(string? name) => IsPlainName(name, MaxFileNameLength);

    public static bool IsValidPackageName(string? name) => IsPlainName(name, MaxVersionLength);

    /// <summary>Throws when the version text could change a file name or an address.</summary>
    public static void CheckVersion(string? version, string where)
    {
        if (!IsValidVersion(version))
            throw new PackageException($"{where}: package version '{Shorten(version)}' is not valid (1 to {MaxVersionLength} letters, digits, '.', '_' or '-', starting with a letter or digit).");
    }

    public static void CheckPackageName(string? name)
    {
        if (!IsValidPackageName(name))
            throw new ArgumentException($"Package name '{Shorten(name)}' is not valid (1 to {MaxVersionLength} letters, digits, '.', '_' or '-', starting with a letter or digit).", nameof(name));
    }

    /// <summary>Name of the version file of a package: "{package}.version".</summary>
    public static string VersionFile(string package) => package + ".version";

    /// <summary>Name of the manifest of a package version: "{package}_{version}.json".</summary>
    public static string ManifestFile(string package, string version) => $"{package}_{version}.json";

    /// <summary>Name of the manifest's signature: the manifest name plus ".sig".</summary>
    public static string SignatureFile(string package, string version) => ManifestFile(package, version) + ".sig";

    /// <summary>A text for an error: at most 80 characters, and control and invisible characters written out, so the error shows what was wrong.</summary>
    internal static string Shorten(string? text)
    {
        if (text is null) return "<none>";
        var t = text.Length > 80 ? text[..80] : text;
        var sb = new System.Text.StringBuilder(t.Length + 8);
        foreach (var c in t)
        {
            if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format)
                sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        if (t.Length < text.Length) sb.Append('…');
        return sb.ToString();
    }
}
