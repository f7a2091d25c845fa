using System.Diagnostics;
using System.Net.Sockets;

namespace Tests.Shared;

/// <summary>What can stand at a file's name besides a file of its own.</summary>
public enum ForeignKind
{
    /// <summary>A symbolic link to itself, which no open gets through.</summary>
    Loop,
    /// <summary>A symbolic link to a copy of the file's bytes outside its folder.</summary>
    LinkOut,
    /// <summary>A Unix socket, which no open reads.</summary>
    Socket,
    /// <summary>A folder, with a file in it.</summary>
    Folder,
    /// <summary>A FIFO, whose read would wait for a writer.</summary>
    Fifo,
}

/// <summary>Lays an entry of a <see cref="ForeignKind"/> where a file is.</summary>
public static class ForeignEntry
{
    public const string KeptInFolder = "kept.txt";

    /// <summary>Every kind, as a table for a theory.</summary>
    public static TheoryData<ForeignKind> Kinds
    {
        get
        {
            var data = new TheoryData<ForeignKind>();
            foreach (var kind in Enum.GetValues<ForeignKind>()) data.Add(kind);
            return data;
        }
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> by the entry; a link out leads to <paramref name="outside"/>,
    /// which gets the file's bytes first.
    /// </summary>
    public static void Lay(string path, ForeignKind kind, string outside)
    {
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        switch (kind)
        {
            case ForeignKind.Loop:
                File.CreateSymbolicLink(path, path);
                break;
            case ForeignKind.LinkOut:
                Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
                File.WriteAllBytes(outside, bytes);
                File.CreateSymbolicLink(path, outside);
                break;
            case ForeignKind.Socket:
            {
                // A socket's address holds at most 107 bytes: it is bound under a short name and renamed into place
                // before it is closed (the runtime removes the file it bound at the close).
                var near = Directory.CreateTempSubdirectory("s");
                var bound = Path.Combine(near.FullName, "s");
                using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    socket.Bind(new UnixDomainSocketEndPoint(bound));
                    Run("mv", bound, path);
                }
                near.Delete();
                break;
            }
            case ForeignKind.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, KeptInFolder), "kept");
                break;
            case ForeignKind.Fifo:
                Run("mkfifo", path);
                break;
        }
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
        if (!p.HasExited || p.ExitCode != 0) throw new IOException($"{program} {string.Join(' ', args)} failed");
    }
}
