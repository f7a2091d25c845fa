using System.Runtime.InteropServices;

namespace Engine.Runtime;

/// <summary>
/// What a path is, links followed, through statx (whose struct has one layout on every architecture): a
/// regular file, a folder, or something that a read would block on or never finish (a FIFO, a device), with
/// the device and inode that tell one folder from another whatever path leads to it.
/// </summary>
public static partial class FileKinds
{
    public enum Kind { File, Folder, Fifo, CharDevice, BlockDevice, Socket, Other }

    public readonly record struct FileId(ulong Device, ulong Inode);

    public readonly record struct Entry(Kind Kind, FileId Id);

    public const int NoSuchEntry = 2;
    public const int TooManyLinks = 40;

    /// <summary>False with the errno when the path cannot be looked at.</summary>
    public static bool TryStat(string path, out Entry entry, out int errno)
    {
        errno = 0;
        if (!OperatingSystem.IsLinux())
        {
            // Without statx: folders by name, each its own (no identity), everything else read as a file.
            entry = Directory.Exists(path) ? new Entry(Kind.Folder, new FileId(0, (ulong)Interlocked.Increment(ref s_unnamed))) : new Entry(Kind.File, default);
            return true;
        }
        if (Statx(AtCurrentFolder, path, 0, StatxType | StatxInode, out var s) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            entry = default;
            return false;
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
        entry = new Entry(kind, new FileId(((ulong)s.DeviceMajor << 32) | s.DeviceMinor, s.Inode));
        return true;
    }

    /// <summary>A kind other than a file or folder as an error says it ("a FIFO").</summary>
    public static string Describe(Kind kind) =>
        kind is Kind.Fifo ? "a FIFO" : kind is Kind.CharDevice ? "a character device" : kind is Kind.BlockDevice ? "a block device"
        : kind is Kind.Socket ? "a socket" : "not a regular file";

    private static long s_unnamed;

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const uint StatxInode = 0x100;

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
