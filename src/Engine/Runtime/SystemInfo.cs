/*
 * Reports facts about the machine; the identifier is computed on first read and kept in s_id until
 * Reset.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine.Runtime;

/// <summary>Device facts.</summary>
public static class SystemInfo
{
    /// <summary>
    /// Holds either the computed identifier or one assigned through the setter; Reset forgets both.
    /// </summary>
    private static string? s_id;

    /// <summary>Stable for the machine; a hash of the machine id, never the raw id.</summary>
    public static string deviceUniqueIdentifier
    {
        get => s_id ??= Compute();
        set => s_id = value;
    }

    public static string deviceModel => $"Desktop {Environment.OSVersion.Platform}";
    public static string operatingSystem => Environment.OSVersion.VersionString;

    internal static void Reset() => s_id = null;

    private static string Compute()
    {
        string raw;
        try
        {
            // Falls back to the machine name when the file is missing or cannot be read.
            raw = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        }
        catch (IOException)
        {
            raw = Environment.MachineName;
        }
        catch (UnauthorizedAccessException)
        {
            raw = Environment.MachineName;
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("velmarch-device:" + raw));
        // Takes 16 of the hash's 32 bytes, giving 32 hex characters.
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}
