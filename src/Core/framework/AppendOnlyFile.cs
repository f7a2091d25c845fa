using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Framework;

/// <summary>
/// Appends to a file that other threads and processes append to as well: each call opens the file, writes
/// at its end and closes it. On Linux the file is opened in append mode (O_APPEND), so the kernel places
/// each write at the end as it is then, and lines of two processes never land on each other; the base
/// library's append mode only seeks to the end once at opening. A missing file (new, deleted, renamed, or
/// gone with its folder) is created holding the preamble alone, in one step that no other writer can come between.
/// </summary>
internal static partial class AppendOnlyFile
{
    private const int OWronly = 0x1;
    private const int OAppend = 0x400;
    private const int OCloexec = 0x80000;
    private const int ENoent = 2;
    private const int EIntr = 4;
    private const int EExist = 17;

    /// <summary>Appends <paramref name="bytes"/>; a file that is new or empty when the append starts gets <paramref name="preamble"/> first.</summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> preamble)
    {
        if (!OperatingSystem.IsLinux())
        {
            AppendPortable(path, bytes, preamble);
            return;
        }
        using var handle = OpenForAppend(path, preamble);
        // Empty although it exists: truncated by someone else since it was made.
        if (RandomAccess.GetLength(handle) == 0) WriteAll(handle, path, preamble);
        WriteAll(handle, path, bytes);
    }

    private static SafeFileHandle OpenForAppend(string path, ReadOnlySpan<byte> preamble)
    {
        for (var attempt = 0; ; attempt++)
        {
            var fd = Open(path, OWronly | OAppend | OCloexec);
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
            var errno = Marshal.GetLastPInvokeError();
            // Deleted again between its making and the open: make it once more, then give up.
            if (errno != ENoent || attempt == 3) throw Failure("open", path);
            CreateWithPreamble(path, preamble);
        }
    }

    /// <summary>Writes the preamble into a file of this writer's own, then links it in under the name unless another writer was first.</summary>
    private static void CreateWithPreamble(string path, ReadOnlySpan<byte> preamble)
    {
        var fresh = path + "." + Guid.NewGuid().ToString("N") + ".new";
        // The folder may have gone with the file.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            using (var handle = File.OpenHandle(fresh, FileMode.CreateNew, FileAccess.Write))
            {
                RandomAccess.Write(handle, preamble, 0);
            }
            if (Link(fresh, path) != 0 && Marshal.GetLastPInvokeError() != EExist) throw Failure("link", path);
        }
        finally
        {
            File.Delete(fresh);
        }
    }

    private static unsafe void WriteAll(SafeFileHandle handle, string path, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes)
        {
            var done = 0;
            while (done < bytes.Length)
            {
                var written = Write(handle, start + done, (nuint)(bytes.Length - done));
                if (written < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EIntr) continue;
                    throw Failure("write", path);
                }
                done += (int)written;
            }
        }
    }

    private static void AppendPortable(string path, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> preamble)
    {
        using var handle = File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        var end = RandomAccess.GetLength(handle);
        if (end == 0)
        {
            RandomAccess.Write(handle, preamble, 0);
            end = preamble.Length;
        }
        RandomAccess.Write(handle, bytes, end);
    }

    private static IOException Failure(string call, string path) =>
        new($"{call} of '{path}' failed: {Marshal.GetLastPInvokeErrorMessage()}");

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(SafeFileHandle fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string created);
}
