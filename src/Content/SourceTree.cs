using System.Runtime.InteropServices;
using Engine.Assets;

namespace Content;

/// <summary>
/// The files a build packs: every regular file under the source folder, symbolic links followed, names that
/// begin with "." left out. Anything else among the sources fails the build with its path: a FIFO or a device
/// would block the build or never end, a dangling link has nothing to pack, and a link back to a folder
/// above it would make the tree endless. Folders are told apart by device and inode, so a loop, or the
/// output folder reached through a link, is found whatever path leads to it.
/// </summary>
internal static partial class SourceTree
{
    /// <summary>Paths relative to <paramref name="src"/>, with '/', in ordinal order.</summary>
    public static string[] List(string src, string outDir)
    {
        var root = Stat(src, src, ".");
        if (root.Kind != Kind.Folder) throw new PackageException($"Source folder {src} is not a folder.");
        FileId? output = Directory.Exists(outDir) ? Stat(outDir, outDir, ".").Id : null;
        if (root.Id == output) throw new PackageException($"The output folder {outDir} is the source folder {src}.");
        var found = new List<string>();
        var above = new List<(FileId Id, string Rel)> { (root.Id, "the source folder") };
        Walk(src, "", above, output, outDir, found);
        found.Sort(StringComparer.Ordinal);
        return found.ToArray();
    }

    private static void Walk(string folder, string prefix, List<(FileId Id, string Rel)> above, FileId? output, string outDir, List<string> found)
    {
        string[] names;
        try
        {
            names = Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = false })
                .Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageException($"Source folder {folder} cannot be listed: {e.Message}", e);
        }
        foreach (var name in names)
        {
            if (name.StartsWith('.')) continue;
            var path = Path.Combine(folder, name);
            var rel = prefix + name;
            var entry = Stat(path, rel, folder);
            switch (entry.Kind)
            {
                case Kind.File:
                    found.Add(rel);
                    break;
                case Kind.Folder:
                    if (entry.Id == output)
                        throw new PackageException($"Source folder {rel} is the output folder {outDir}: the build would pack its own output.");
                    if (above.FindIndex(a => a.Id == entry.Id) is var loop and >= 0)
                        throw new PackageException($"Source folder {rel} leads back to {above[loop].Rel} (a symbolic link loop): the tree would never end.");
                    above.Add((entry.Id, "folder " + rel));
                    Walk(path, rel + "/", above, output, outDir, found);
                    above.RemoveAt(above.Count - 1);
                    break;
                default:
                    throw new PackageException($"Source {rel} is {entry.Kind switch
                    {
                        Kind.Fifo => "a FIFO",
                        Kind.CharDevice => "a character device",
                        Kind.BlockDevice => "a block device",
                        Kind.Socket => "a socket",
                        _ => "not a regular file",
                    }}{LinkNote(path)}: only regular files and folders are packed.");
            }
        }
    }

    private enum Kind { File, Folder, Fifo, CharDevice, BlockDevice, Socket, Other }

    private readonly record struct FileId(ulong Device, ulong Inode);

    private readonly record struct Entry(Kind Kind, FileId Id);

    private static string LinkNote(string path) =>
        new FileInfo(path).LinkTarget is { } target ? $" (the symbolic link leads to {target})" : "";

    /// <summary>What a path is, links followed; a path that cannot be looked at fails with its reason.</summary>
    private static Entry Stat(string path, string rel, string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Without statx: folders by name, each its own (no loop check), everything else read as a file.
            return Directory.Exists(path) ? new Entry(Kind.Folder, new FileId(0, (ulong)Interlocked.Increment(ref s_unnamed))) : new Entry(Kind.File, default);
        }
        if (Statx(AtCurrentFolder, path, 0, StatxType | StatxInode, out var s) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var reason = Marshal.GetPInvokeErrorMessage(errno);
            var link = new FileInfo(path).LinkTarget;
            throw new PackageException(errno switch
            {
                NoSuchEntry when link is not null => $"Source {rel} is a symbolic link to {link}, which does not exist.",
                // The listing decoded the name with a replacement character, so the name it gives leads nowhere.
                NoSuchEntry when rel.Contains('\uFFFD', StringComparison.Ordinal) => $"Source {rel} has a name that is not UTF-8 text (shown with \uFFFD): rename it.",
                TooManyLinks => $"Source {rel} is a symbolic link that leads round in a loop ({reason}).",
                _ => $"Source {rel} in {folder} cannot be read: {reason}.",
            });
        }
        var kind = (s.Mode & 0xF000) switch
        {
            0x8000 => Kind.File,
            0x4000 => Kind.Folder,
            0x1000 => Kind.Fifo,
            0x2000 => Kind.CharDevice,
            0x6000 => Kind.BlockDevice,
            0xC000 => Kind.Socket,
            _ => Kind.Other,
        };
        return new Entry(kind, new FileId(((ulong)s.DeviceMajor << 32) | s.DeviceMinor, s.Inode));
    }

    private static long s_unnamed;

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const uint StatxInode = 0x100;
    private const int NoSuchEntry = 2;
    private const int TooManyLinks = 40;

    /// <summary>The kernel's struct statx, whose layout is the same on every architecture.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folderFd, string path, int flags, uint mask, out StatxBuffer buffer);
}
