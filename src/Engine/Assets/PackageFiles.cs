using System.Globalization;
using System.Security.Cryptography;

namespace Engine.Assets;

/// <summary>File steps that the package tool and the client share.</summary>
public static class PackageFiles
{
    private const string TempSuffix = ".tmp";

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
    public static string TempName(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}{TempSuffix}");

    /// <summary>
    /// Removes the temporary files in a folder that no running process writes: those of a process that was
    /// killed or lost its disk part-way, and the fixed-name ones of older versions.
    /// </summary>
    public static void RemoveStaleTemps(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var temp in Directory.EnumerateFiles(folder, "*" + TempSuffix))
            if (WriterOf(temp) is not { } pid || !IsRunning(pid)) TryDelete(temp);
    }

    private static int? WriterOf(string temp)
    {
        var name = Path.GetFileName(temp)[..^TempSuffix.Length];
        var dash = name.LastIndexOf('-');
        var dot = name.LastIndexOf('.', Math.Max(0, dash));
        if (dash < 0 || dot < 0) return null;
        return int.TryParse(name.AsSpan(dot + 1, dash - dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
