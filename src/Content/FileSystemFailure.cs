using System.Runtime.InteropServices;
using Engine.Runtime;

namespace Content;

/// <summary>
/// A file-system failure of the command-line tools said in the user's words: what could not be done with the
/// path the user gave and why ("cannot write the key file 'keys/k.pem': read-only file system"), without the
/// exception's type or the name of a temporary file the write went through.
/// </summary>
public static class FileSystemFailure
{
    // The errno values that Linux and macOS share, as the runtime gives them in an IOException's HResult.
    private const int NotPermitted = 1;
    private const int NoSuchEntry = 2;
    private const int AccessDenied = 13;
    private const int Exists = 17;
    private const int NotAFolder = 20;
    private const int IsAFolder = 21;
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int QuotaExceeded = 122;   // Linux's EDQUOT

    // What the runtime gives, on every system, for a file that exists already (ERROR_FILE_EXISTS, ERROR_ALREADY_EXISTS).
    private const int FileExistsResult = unchecked((int)0x80070050);
    private const int AlreadyExistsResult = unchecked((int)0x800700B7);

    /// <summary>A write that failed for want of room: a full or read-only disk (what a read cannot fail with).</summary>
    public static bool IsOutOfRoom(Exception e) => ErrnoOf(e) is NoSpace or ReadOnlyFileSystem or QuotaExceeded;

    /// <summary>True for the exceptions that <see cref="Say"/> words.</summary>
    public static bool Is(Exception e) => e is IOException or UnauthorizedAccessException;

    /// <summary>
    /// "cannot DOING 'USERPATH': REASON." <paramref name="path"/> is the path the failed call was given, when
    /// it is not the user's own (a file inside the user's folder), to find which part of it stood in the way;
    /// <paramref name="folder"/> says that the call made a folder there, not a file.
    /// </summary>
    public static string Say(string doing, string userPath, Exception e, string? path = null, bool folder = false) =>
        $"cannot {doing} {ToolCommandLine.Quote(userPath)}: {Reason(e, userPath, path ?? userPath, folder)}.";

    /// <summary>"cannot DOING 'USERPATH': no space left on the disk.", for a failure known only by its kind.</summary>
    public static string SayOutOfSpace(string doing, string userPath) => $"cannot {doing} {ToolCommandLine.Quote(userPath)}: {OutOfSpace}.";

    private const string OutOfSpace = "no space left on the disk";

    /// <summary>
    /// Makes the folder with its parents, and makes and removes a file in it, so that a folder the process
    /// cannot write in fails here, named as the user gave it, rather than at the first file a command writes.
    /// </summary>
    public static void MakeWritableFolder(string folder, string userPath, string what)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = TempFiles.NameBeside(Path.Combine(folder, ".write-check"));
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
        }
        catch (Exception e) when (Is(e))
        {
            throw new IOException(Say("write to " + what, userPath, e, folder, folder: true), e);
        }
    }

    private static string Reason(Exception e, string userPath, string path, bool folder)
    {
        var errno = ErrnoOf(e);
        switch (errno)
        {
            case AccessDenied or NotPermitted:
                return "permission denied";
            case ReadOnlyFileSystem:
                return "read-only file system";
            case NoSpace or QuotaExceeded:
                return OutOfSpace;
            case IsAFolder:
                return "it is a folder";
            case NoSuchEntry or NotAFolder or Exists:
                return InTheWay(userPath, path, folder);
        }
        switch (e)
        {
            case UnauthorizedAccessException:
                return "permission denied";
            case PathTooLongException:
                return "the name is too long";
            // The runtime says "not found" both for a missing part of the path and for a part that is a file
            // (ENOTDIR), and for a name that a file system such as /proc does not let be made.
            case FileNotFoundException or DirectoryNotFoundException:
                return InTheWay(userPath, path, folder);
        }
        if (e.HResult is FileExistsResult or AlreadyExistsResult) return InTheWay(userPath, path, folder);
        if (errno is { } n) return Lowercase(Marshal.GetPInvokeErrorMessage(n).TrimEnd('.'));
        return e.Message;
    }

    /// <summary>
    /// What stands in the path's way: a part that is not a folder, or the nearest folder, which took no new
    /// entry (every caller makes the missing folders, so one missing is one that could not be made).
    /// </summary>
    private static string InTheWay(string userPath, string path, bool folder)
    {
        var full = Path.GetFullPath(path);
        for (var p = full; p is not null; p = Path.GetDirectoryName(p))
        {
            // Links are followed, as the failed call followed them; a dangling one is in the way as it is.
            var info = new FileInfo(p);
            if (Directory.Exists(p)) return p == full ? "no such file or folder" : $"{Shown(p, userPath)} takes no new files or folders";
            if (info.Exists || info.LinkTarget is not null)
                return p != full || folder ? $"{Shown(p, userPath)} is not a folder" : "it exists already";
        }
        return "no such file or folder";
    }

    /// <summary>A path as the user would write it: relative to the current folder when the user's own path was.</summary>
    private static string Shown(string full, string userPath)
    {
        if (Path.IsPathRooted(userPath)) return ToolCommandLine.Quote(full);
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, full);
        return ToolCommandLine.Quote(relative.StartsWith("..", StringComparison.Ordinal) ? full : relative);
    }

    /// <summary>The errno an IOException carries on Linux and macOS (the runtime puts it in the HResult), else null.</summary>
    private static int? ErrnoOf(Exception e)
    {
        if (OperatingSystem.IsWindows()) return null;
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is IOException && x.HResult is > 0 and < 4096) return x.HResult;
        return null;
    }

    private static string Lowercase(string text) =>
        text.Length > 1 && char.IsUpper(text[0]) && !char.IsUpper(text[1]) ? char.ToLowerInvariant(text[0]) + text[1..] : text;
}
