using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Runtime;

/// <summary>
/// What a path or an open file is, links followed, through statx (whose struct has one layout on every architecture): a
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
        entry = new Entry(KindOf(s.Mode), new FileId(((ulong)s.DeviceMajor << 32) | s.DeviceMinor, s.Inode));
        return true;
    }

    private static Kind KindOf(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => Kind.File,
        0x4000 => Kind.Folder,
        0x1000 => Kind.Fifo,
        0x2000 => Kind.CharDevice,
        0x6000 => Kind.BlockDevice,
        0xC000 => Kind.Socket,
        _ => Kind.Other,
    };

    /// <summary>What an open file is, how many bytes it holds and when it was last written.</summary>
    public readonly record struct Opened(Kind Kind, long Size, DateTime Written);

    /// <summary>
    /// Opens a file to read without waiting on it: a FIFO or device opens at once (O_NONBLOCK, which a regular
    /// file's reads do not notice) and <see cref="Stat(SafeFileHandle)"/> then tells what it is. Given a folder
    /// from <see cref="TryOpenFolder"/>, the file's name is looked up in it rather than its path from the root.
    /// Null when there is no such file; any other failure throws as the runtime's own open does. No advisory
    /// lock is taken.
    /// </summary>
    public static SafeFileHandle? TryOpenRead(string path, SafeFileHandle? folder = null, string? name = null)
    {
        if (OperatingSystem.IsLinux())
        {
            var fd = folder is not null && name is not null
                ? OpenAt((int)folder.DangerousGetHandle(), name, ReadOnly | NonBlocking | CloseOnExec)
                : OpenAt(AtCurrentFolder, path, ReadOnly | NonBlocking | CloseOnExec);
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
            var errno = Marshal.GetLastPInvokeError();
            if (errno is NoSuchEntry or NotAFolder) return null;
        }
        // Elsewhere, and to say what went wrong in the runtime's words.
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// A folder held open to look names up in (<see cref="TryOpenRead"/>): thousands of opens in one folder then
    /// do not each walk its path. Null off Linux, or when the path is not a folder that can be opened.
    /// </summary>
    public static SafeFileHandle? TryOpenFolder(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var fd = OpenAt(AtCurrentFolder, path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0) return null;
        var folder = new SafeFileHandle(fd, ownsHandle: true);
        if (Statx(fd, "", EmptyPath, StatxType, out var s) == 0 && KindOf(s.Mode) == Kind.Folder) return folder;
        folder.Dispose();
        return null;
    }

    /// <summary>The kind and size of a name in a folder held open (<see cref="TryOpenFolder"/>), links followed; false when it cannot be looked at.</summary>
    public static bool TryStat(SafeFileHandle folder, string name, out Kind kind, out long size)
    {
        var found = Statx((int)folder.DangerousGetHandle(), name, 0, StatxType | StatxSize, out var s) == 0;
        kind = found ? KindOf(s.Mode) : Kind.Other;
        size = found ? (long)s.Size : 0;
        return found;
    }

    /// <summary>The kind, size and last write time of an open file, in one statx on it.</summary>
    public static Opened Stat(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux()) return new Opened(Kind.File, RandomAccess.GetLength(file), File.GetLastWriteTimeUtc(file));
        if (Statx((int)file.DangerousGetHandle(), "", EmptyPath, StatxType | StatxSize | StatxWritten, out var s) != 0)
            throw new IOException($"statx failed on an open file: errno {Marshal.GetLastPInvokeError()}");
        return new Opened(KindOf(s.Mode), (long)s.Size, DateTime.UnixEpoch.AddTicks(s.WrittenSeconds * TimeSpan.TicksPerSecond + s.WrittenNanoseconds / 100));
    }

    /// <summary>A kind other than a file or folder as an error says it ("a FIFO").</summary>
    public static string Describe(Kind kind) =>
        kind is Kind.Fifo ? "a FIFO" : kind is Kind.CharDevice ? "a character device" : kind is Kind.BlockDevice ? "a block device"
        : kind is Kind.Socket ? "a socket" : "not a regular file";

    private static long s_unnamed;

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const uint StatxInode = 0x100;
    private const uint StatxWritten = 0x40;
    private const uint StatxSize = 0x200;
    private const int EmptyPath = 0x1000;
    private const int NotAFolder = 20;
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(112)] public long WrittenSeconds;
        [FieldOffset(120)] public uint WrittenNanoseconds;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folderFd, string path, int flags, uint mask, out StatxBuffer buffer);

    // The flags used are the same on x86-64 and ARM64 (O_DIRECTORY is not: a folder is told by its statx).
    [LibraryImport("libc", EntryPoint = "openat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenAt(int folderFd, string path, int flags);
}
