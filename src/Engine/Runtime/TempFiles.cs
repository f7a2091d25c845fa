using System.Globalization;
using System.Security.Cryptography;

namespace Engine.Runtime;

/// <summary>
/// Names of the temporary files that writes go through before a rename puts them in place. Each name is
/// its writer's own ("NAME.PID-RANDOM.tmp"), so two processes writing one target never share one, and the
/// process id in it tells a temporary file of a killed writer from one still being written.
/// </summary>
public static class TempFiles
{
    public const string Suffix = ".tmp";

    /// <summary>
    /// Writes a temporary file beside the target and renames it over the target, so readers never see half a
    /// file; the temporary file is removed when the write fails (a full disk leaves nothing behind).
    /// </summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        var temp = NameBeside(path);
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
    public static string NameBeside(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}{Suffix}");

    /// <summary>
    /// Removes the temporary files in a folder (those matching <paramref name="pattern"/>) that no running
    /// process writes: those of a process that was killed or lost its disk part-way, and the fixed-name ones
    /// of older versions.
    /// </summary>
    public static void RemoveStale(string folder, string pattern = "*" + Suffix)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(folder, pattern))
                if (temp.EndsWith(Suffix, StringComparison.Ordinal) && (WriterOf(temp) is not { } pid || !IsProcessRunning(pid))) TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed keeps its leftovers; the writes themselves never need them gone.
        }
    }

    /// <summary>Removes the stale temporary files that writes of <paramref name="path"/> left beside it.</summary>
    public static void RemoveStaleBeside(string path) =>
        RemoveStale(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileName(path) + ".*" + Suffix);

    /// <summary>Where a damaged file is kept aside, beside itself with the time: "NAME.damaged-yyyyMMddHHmmssfff".</summary>
    public static string DamagedNameBeside(string path) =>
        path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);

    /// <summary>Deletes a file if it can; a file that stays is only a leftover.</summary>
    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static int? WriterOf(string temp)
    {
        var name = Path.GetFileName(temp)[..^Suffix.Length];
        var dash = name.LastIndexOf('-');
        var dot = name.LastIndexOf('.', Math.Max(0, dash));
        if (dash < 0 || dot < 0) return null;
        return int.TryParse(name.AsSpan(dot + 1, dash - dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    /// <summary>A work folder's name of this process's own: PREFIX + PID + "-" + a GUID, so a killed process's folder can be told from a live one's.</summary>
    public static string OwnedName(string prefix) =>
        string.Create(CultureInfo.InvariantCulture, $"{prefix}{Environment.ProcessId}-{Guid.NewGuid():N}");

    /// <summary>The process id in a name made by <see cref="OwnedName"/> with <paramref name="prefix"/>; null for a name of another form.</summary>
    public static int? OwnerOf(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = name.AsSpan(prefix.Length);
        var dash = rest.IndexOf('-');
        return dash > 0 && int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    /// <summary>True while a process with that id runs (this one included), so its leftovers are still its own.</summary>
    public static bool IsProcessRunning(int pid)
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
}
