using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Runtime;
using static Engine.Runtime.FileKinds;

namespace Content;

/// <summary>
/// The files a build packs: every regular file under the source folder, symbolic links followed, names that
/// begin with "." left out. Anything else among the sources fails the build with its path: a FIFO or a device
/// would block the build or never end, a dangling link has nothing to pack, and a link back to a folder
/// above it would make the tree endless; a tree without any file to pack is a mistake too. Folders are told
/// apart by device and inode, so a loop, or the output folder reached through a link, is found whatever path
/// leads to it.
/// </summary>
internal static class SourceTree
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
        if (found.Count == 0)
            throw new PackageException($"Source folder {src} holds no file to pack (names that begin with '.' are left out), and a package of nothing would leave its clients without assets.");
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
                    var link = new FileInfo(path).LinkTarget is { } target ? $" (the symbolic link leads to {target})" : "";
                    throw new PackageException($"Source {rel} is {Describe(entry.Kind)}{link}: only regular files and folders are packed.");
            }
        }
    }

    /// <summary>What a source is; one that cannot be looked at fails the build with its reason.</summary>
    private static Entry Stat(string path, string rel, string folder)
    {
        if (TryStat(path, out var entry, out var errno)) return entry;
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
}
