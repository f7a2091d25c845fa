using System.Security.Cryptography;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>File steps that the package tool and the client share.</summary>
public static class PackageFiles
{
    /// <summary>Lower-case hex SHA-256 of a file.</summary>
    public static string HashFile(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    /// <summary>Writes through a temporary file of this writer's own and a rename (see <see cref="TempFiles.WriteAtomic"/>).</summary>
    public static void WriteAtomic(string path, byte[] bytes) => TempFiles.WriteAtomic(path, bytes);

    /// <summary>A temporary name beside <paramref name="path"/> that no other writer uses.</summary>
    public static string TempName(string path) => TempFiles.NameBeside(path);

    /// <summary>Removes the temporary files in a folder that no running process writes.</summary>
    public static void RemoveStaleTemps(string folder) => TempFiles.RemoveStale(folder);

    internal static void TryDelete(string path) => TempFiles.TryDelete(path);
}
