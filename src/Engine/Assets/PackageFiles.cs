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

    /// <summary>
    /// Writes a temporary file beside the target and renames it over the target, so readers never see half a
    /// file. The temporary name is the writer's own ("NAME.PID-RANDOM.tmp"), so two writers of one target
    /// never share it, and it is removed when the write fails (a full disk leaves nothing behind).
    /// </summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        var temp = TempName(path);
        try
        {
            using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                s.Write(bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A temporary name beside <paramref name="path"/> that no other writer uses.</summary>
    public static string TempName(string path) => TempFiles.NameBeside(path);

    /// <summary>Removes the temporary files in a folder that no running process writes.</summary>
    public static void RemoveStaleTemps(string folder) => TempFiles.RemoveStale(folder);

    internal static void TryDelete(string path) => TempFiles.TryDelete(path);
}
