using System.Diagnostics;
using Xunit;

namespace Tests.Shared;

/// <summary>How a folder is made unwritable in a way that root (which the tests may run as) cannot bypass.</summary>
public enum FolderLock
{
    /// <summary>The immutable attribute (chattr +i): renames and new entries fail with EPERM.</summary>
    Immutable,

    /// <summary>A read-only bind mount over the folder: every change fails with EROFS.</summary>
    ReadOnlyMount,
}

/// <summary>
/// A real folder that the process cannot change, for as long as this lives. Plain permissions do not work
/// for root, so it uses the immutable attribute or a read-only bind mount.
/// </summary>
public sealed class LockedFolder : IDisposable
{
    private static readonly Dictionary<FolderLock, string?> Probed = new();
    private readonly string _folder;
    private readonly FolderLock _how;

    private LockedFolder(string folder, FolderLock how)
    {
        _folder = folder;
        _how = how;
    }

    public static LockedFolder Apply(string folder, FolderLock how)
    {
        var error = how == FolderLock.Immutable
            ? Run("chattr", "+i", folder)
            : Run("mount", "--bind", folder, folder) ?? Run("mount", "-o", "remount,bind,ro", folder);
        if (error is not null)
        {
            if (how == FolderLock.ReadOnlyMount) Run("umount", folder);
            throw new InvalidOperationException($"Could not lock '{folder}' ({how}): {error}");
        }
        return new LockedFolder(folder, how);
    }

    public void Dispose()
    {
        var error = _how == FolderLock.Immutable ? Run("chattr", "-i", _folder) : Run("umount", _folder);
        if (error is not null) throw new InvalidOperationException($"Could not unlock '{_folder}' ({_how}): {error}");
    }

    /// <summary>Why this machine cannot lock a folder that way (tried once on a scratch folder), or none when it can.</summary>
    public static string? WhyNot(FolderLock how)
    {
        lock (Probed)
        {
            if (Probed.TryGetValue(how, out var known)) return known;
            var scratch = Directory.CreateTempSubdirectory("lock-probe-").FullName;
            string? why;
            try
            {
                using (Apply(scratch, how))
                {
                    try
                    {
                        File.WriteAllText(Path.Combine(scratch, "probe"), "x");
                        why = $"{how} left '{scratch}' writable";
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        why = null;
                    }
                }
            }
            catch (InvalidOperationException e)
            {
                why = e.Message;
            }
            try { Directory.Delete(scratch, true); } catch (IOException) { }
            Probed[how] = why;
            return why;
        }
    }

    private static string? Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            // The tools say at most a line, far below a pipe's buffer, so reading after the exit cannot stall.
            if (!p.WaitForExit(30_000))
            {
                p.Kill(true);
                return $"{tool} did not finish in 30 s";
            }
            return p.ExitCode == 0 ? null : $"{tool} {string.Join(' ', args)} exited {p.ExitCode}: {p.StandardError.ReadToEnd().Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{tool} could not be started: {e.Message}";
        }
    }
}

/// <summary>A test that needs a locked folder: skipped, saying why, when this machine cannot lock one that way.</summary>
public sealed class LockedFolderFactAttribute : FactAttribute
{
    public LockedFolderFactAttribute(FolderLock how)
    {
        var why = LockedFolder.WhyNot(how);
        if (why is not null) Skip = "cannot lock a folder here: " + why;
    }
}
