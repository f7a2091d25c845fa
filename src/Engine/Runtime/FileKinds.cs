using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Runtime;

/// <summary>
/// What a path or an open file is, through statx (whose struct has one layout on every architecture): a
/// regular file, a folder, a symbolic link, or something that a read would block on or never finish (a FIFO,
/// a device), with the device and inode that tell one file from another whatever path leads to it. Where
/// statx is refused (older kernels answer ENOSYS, the system call filters of older sandboxes EPERM) the
/// portable fstatat answers the same; where neither can be called, the runtime's own calls answer what they
/// can (no identity, no change time).
/// </summary>
public static partial class FileKinds
{
    public enum Kind { File, Folder, Fifo, CharDevice, BlockDevice, Socket, Link, Other }

    public readonly record struct FileId(ulong Device, ulong Inode);

    public readonly record struct Entry(Kind Kind, FileId Id);

    public const int NoSuchEntry = 2;
    public const int TooManyLinks = 40;

    /// <summary>False with the errno when the path cannot be looked at. A link at the path is followed unless <paramref name="followLinks"/> is false.</summary>
    public static bool TryStat(string path, out Entry entry, out int errno, bool followLinks = true)
    {
        errno = 0;
        if (OperatingSystem.IsLinux())
        {
            errno = StatAt(AtCurrentFolder, path, followLinks ? 0 : NoFollowLink, out var s);
            entry = errno == 0 ? new Entry(s.Kind, s.Id!.Value) : default;
            if (errno != Unanswered) return errno == 0;
            errno = 0;
        }
        // Without a stat call: folders by name, each its own (no identity), everything else read as a file.
        entry = !followLinks && new FileInfo(path).LinkTarget is not null ? new Entry(Kind.Link, default)
            : Directory.Exists(path) ? new Entry(Kind.Folder, new FileId(0, (ulong)Interlocked.Increment(ref s_unnamed))) : new Entry(Kind.File, default);
        return true;
    }

    private static Kind KindOf(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => Kind.File,
        0x4000 => Kind.Folder,
        0x1000 => Kind.Fifo,
        0x2000 => Kind.CharDevice,
        0x6000 => Kind.BlockDevice,
        0xC000 => Kind.Socket,
        0xA000 => Kind.Link,
        _ => Kind.Other,
    };

    /// <summary>
    /// What an open file is, how many bytes it holds and when it was last written; when its entry last changed
    /// (a write, a rename, a new owner: a time that no program can set back) and which file it is, where the
    /// system says (else default and null).
    /// </summary>
    public readonly record struct Opened(Kind Kind, long Size, DateTime Written, DateTime Changed = default, FileId? Id = null);

    /// <summary>
    /// Opens a file to read without waiting on it: a FIFO or device opens at once (O_NONBLOCK, which a regular
    /// file's reads do not notice) and <see cref="Stat(SafeFileHandle)"/> then tells what it is. Given a folder
    /// from <see cref="TryOpenFolder"/>, the file's name is looked up in it rather than its path from the root.
    /// With <paramref name="followLinks"/> false a symbolic link at the name is neither opened nor followed
    /// (O_NOFOLLOW; links in the folders above are followed). Null when nothing there opens to read:
    /// <paramref name="found"/> is then null when there is no such entry, else what is there (a link not
    /// followed, a socket, which no open reads). Any other failure throws as the runtime's own open does. No
    /// advisory lock is taken.
    /// </summary>
    public static SafeFileHandle? TryOpenRead(string path, out Kind? found, SafeFileHandle? folder = null, string? name = null, bool followLinks = true)
    {
        found = null;
        if (OperatingSystem.IsLinux())
        {
            var (at, target) = folder is not null && name is not null ? ((int)folder.DangerousGetHandle(), name) : (AtCurrentFolder, path);
            var fd = OpenAt(at, target, ReadOnly | NonBlocking | CloseOnExec | (followLinks ? 0 : NoFollow));
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
            var errno = Marshal.GetLastPInvokeError();
            if (errno is NoSuchEntry or NotAFolder) return null;
            if (!followLinks)
            {
                // ELOOP is a link at the name, ENXIO a socket; what is there says which. The runtime's open
                // would follow a link, so the error is told here.
                if (errno is TooManyLinks or NoDeviceOrAddress && StatAt(at, target, NoFollowLink, out var there) == 0)
                {
                    found = there.Kind;
                    return null;
                }
                throw new IOException($"{Marshal.GetPInvokeErrorMessage(errno)}: '{path}'", errno);
            }
        }
        else if (!followLinks && new FileInfo(path).LinkTarget is not null)
        {
            found = Kind.Link;
            return null;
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
        if (StatAt(fd, "", EmptyPath, out var s) == 0 && s.Kind == Kind.Folder) return folder;
        folder.Dispose();
        return null;
    }

    /// <summary>The kind and size of a name in a folder held open (<see cref="TryOpenFolder"/>), a link there not followed; false when it cannot be looked at.</summary>
    public static bool TryStat(SafeFileHandle folder, string name, out Kind kind, out long size)
    {
        var found = StatAt((int)folder.DangerousGetHandle(), name, NoFollowLink, out var s) == 0;
        kind = found ? s.Kind : Kind.Other;
        size = found ? s.Size : 0;
        return found;
    }

    /// <summary>What an open file is, in one call on it.</summary>
    public static Opened Stat(SafeFileHandle file)
    {
        if (OperatingSystem.IsLinux())
        {
            var errno = StatAt((int)file.DangerousGetHandle(), "", EmptyPath, out var s);
            if (errno == 0) return s;
            if (errno != Unanswered) throw new IOException($"An open file could not be looked at: {Marshal.GetPInvokeErrorMessage(errno)}.", errno);
        }
        return new Opened((File.GetAttributes(file) & FileAttributes.Directory) != 0 ? Kind.Folder : Kind.File, RandomAccess.GetLength(file), File.GetLastWriteTimeUtc(file));
    }

    /// <summary>A kind other than a file as an error says it ("a FIFO").</summary>
    public static string Describe(Kind kind) => kind switch
    {
        Kind.Fifo => "a FIFO",
        Kind.CharDevice => "a character device",
        Kind.BlockDevice => "a block device",
        Kind.Socket => "a socket",
        Kind.Link => "a symbolic link",
        Kind.Folder => "a folder",
        _ => "not a regular file",
    };

    /// <summary>Forces the portable calls, as where statx is refused (for tests of that road); false goes back to statx.</summary>
    internal static bool PortableOnly
    {
        get => Volatile.Read(ref s_calls) != ByStatx;
        set => Volatile.Write(ref s_calls, value ? ByFstatat : ByStatx);
    }

    /// <summary>0 or the errno; <see cref="Unanswered"/> when no call here can look (then the runtime's own calls answer what they can).</summary>
    private static int StatAt(int folderFd, string path, int flags, out Opened status)
    {
        if (Volatile.Read(ref s_calls) == ByStatx)
        {
            if (Statx(folderFd, path, flags, StatxType | StatxInode | StatxSize | StatxWritten | StatxChanged, out var x) == 0)
            {
                status = new Opened(KindOf(x.Mode), (long)x.Size, Time(x.WrittenSeconds, x.WrittenNanoseconds), Time(x.ChangedSeconds, x.ChangedNanoseconds),
                    new FileId(((ulong)x.DeviceMajor << 32) | x.DeviceMinor, x.Inode));
                return 0;
            }
            var errno = Marshal.GetLastPInvokeError();
            status = default;
            if (errno is not (NoSystemCall or NotPermitted)) return errno;
            Volatile.Write(ref s_calls, ByFstatat);
        }
        if (Volatile.Read(ref s_calls) == ByFstatat && ModeOffset is { } modeAt)
        {
            try
            {
                if (FStatAt(folderFd, path, out var b, flags) != 0)
                {
                    status = default;
                    return Marshal.GetLastPInvokeError();
                }
                // The device number as glibc and musl encode it, split as statx gives it.
                var major = (uint)((b.Device >> 8) & 0xFFF) | (uint)((b.Device >> 32) & ~0xFFFUL);
                var minor = (uint)(b.Device & 0xFF) | (uint)((b.Device >> 12) & ~0xFFUL);
                status = new Opened(KindOf(modeAt == 24 ? b.ModeAt24 : b.ModeAt16), b.Size, Time(b.WrittenSeconds, (uint)b.WrittenNanoseconds),
                    Time(b.ChangedSeconds, (uint)b.ChangedNanoseconds), new FileId(((ulong)major << 32) | minor, b.Inode));
                return 0;
            }
            catch (EntryPointNotFoundException)
            {
                // A C library older than fstatat's own symbol (glibc before 2.33).
            }
        }
        Volatile.Write(ref s_calls, ByRuntime);
        status = default;
        return Unanswered;
    }

    private static DateTime Time(long seconds, uint nanoseconds) => DateTime.UnixEpoch.AddTicks(seconds * TimeSpan.TicksPerSecond + nanoseconds / 100);

    private const int ByStatx = 0, ByFstatat = 1, ByRuntime = 2;
    private static int s_calls;

    private const int Unanswered = -1;

    // Where st_mode sits in the C library's struct stat: x86-64's order, or the one of the generic 64-bit
    // layout (ARM64, RISC-V, LoongArch); the fields read besides it have the same offsets in both.
    private static readonly int? ModeOffset = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 16,
        _ => null,
    };

    // O_NOFOLLOW is one of the flags whose value differs: ARM's and PowerPC's, and the generic one.
    private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm or Architecture.Ppc64le ? 0x8000 : 0x20000;

    private static long s_unnamed;

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const uint StatxWritten = 0x40;
    private const uint StatxChanged = 0x80;
    private const uint StatxInode = 0x100;
    private const uint StatxSize = 0x200;
    private const int NoFollowLink = 0x100;
    private const int EmptyPath = 0x1000;
    private const int NotPermitted = 1;
    private const int NoDeviceOrAddress = 6;
    private const int NotAFolder = 20;
    private const int NoSystemCall = 38;
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(96)] public long ChangedSeconds;
        [FieldOffset(104)] public uint ChangedNanoseconds;
        [FieldOffset(112)] public long WrittenSeconds;
        [FieldOffset(120)] public uint WrittenNanoseconds;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }

    // The C library's struct stat on 64-bit Linux (144 bytes on x86-64, 128 in the generic layout).
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatBuffer
    {
        [FieldOffset(0)] public ulong Device;
        [FieldOffset(8)] public ulong Inode;
        [FieldOffset(16)] public uint ModeAt16;
        [FieldOffset(24)] public uint ModeAt24;
        [FieldOffset(48)] public long Size;
        [FieldOffset(88)] public long WrittenSeconds;
        [FieldOffset(96)] public long WrittenNanoseconds;
        [FieldOffset(104)] public long ChangedSeconds;
        [FieldOffset(112)] public long ChangedNanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folderFd, string path, int flags, uint mask, out StatxBuffer buffer);

    [LibraryImport("libc", EntryPoint = "fstatat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FStatAt(int folderFd, string path, out StatBuffer buffer, int flags);

    // The other flags used are the same on x86-64 and ARM64 (O_DIRECTORY is not: a folder is told by its stat).
    [LibraryImport("libc", EntryPoint = "openat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenAt(int folderFd, string path, int flags);
}
