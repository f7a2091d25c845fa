using System.Diagnostics;

namespace Content.Tests;

/// <summary>A small tmpfs mounted on a folder (needs the right to mount, as root has), to run a disk full or a read-only file system.</summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<bool> CanMount = new(() =>
    {
        var probe = Directory.CreateTempSubdirectory("small-disk-probe-").FullName;
        try
        {
            if (!Mount(probe, 64)) return false;
            Run("umount", probe);
            return true;
        }
        finally
        {
            Directory.Delete(probe, true);
        }
    });

    public SmallDisk(string folder, int kibibytes, bool readOnly = false)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        if (!Mount(folder, kibibytes, readOnly)) throw new InvalidOperationException($"cannot mount a tmpfs on {folder}");
    }

    public string Folder { get; }

    public static bool Available => CanMount.Value;

    public const string Unavailable = "no small disk: mounting a tmpfs is not allowed here (it needs root)";

    /// <summary>Fills the disk with one file until no byte more fits; deleting it frees the space again.</summary>
    public string Fill()
    {
        var filler = Path.Combine(Folder, "filler");
        using var s = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        var chunk = new byte[4096];
        try
        {
            while (true) s.Write(chunk);
        }
        catch (IOException)
        {
        }
        return filler;
    }

    public void Dispose() => Run("umount", "-l", Folder);

    private static bool Mount(string folder, int kibibytes, bool readOnly = false) =>
        Run("mount", "-t", "tmpfs", "-o", (readOnly ? "ro," : "") + $"size={kibibytes}k", "tmpfs", folder);

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that runs a disk full on a small tmpfs: skipped, with the reason, where mounting is not allowed.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.Available) Skip = SmallDisk.Unavailable;
    }
}

/// <summary>The same for a table of cases.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (!SmallDisk.Available) Skip = SmallDisk.Unavailable;
    }
}
