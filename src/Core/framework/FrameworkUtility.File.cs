using System.Text;
using Engine.Runtime;
using IODirectory = System.IO.Directory;
using IOFile = System.IO.File;
using IOPath = System.IO.Path;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// Local file operations. The <c>Safe</c> ones absorb a missing file or folder and report other failures
    /// in the style each one documents.
    /// </summary>
    public static partial class File
    {
        private static readonly Encoding Utf8NoMark = new UTF8Encoding(false);

        // ---- path texts ----

        public static string? GetPath(string? path) => path?.Replace('\\', '/');

        /// <summary>The path with its extension replaced; only a '.' in the last path element counts.</summary>
        public static string ReplaceSuffix(string path, string? suffix)
        {
            ArgumentNullException.ThrowIfNull(path);
            var dot = path.LastIndexOf('.');
            var separator = path.LastIndexOfAny(new[] { '/', '\\' });
            return dot > separator ? path.Substring(0, dot) + suffix : path + suffix;
        }

        /// <summary>"UI/Main/Icon" becomes "UI/Main:Icon"; texts with a ':' or without an inner '/' stay.</summary>
        public static string? ProcessResPath(string? resPath)
        {
            if (string.IsNullOrEmpty(resPath) || resPath.Contains(':')) return resPath;
            var slash = resPath.LastIndexOf('/');
            if (slash < 0 || slash == resPath.Length - 1) return resPath;
            return string.Concat(resPath.AsSpan(0, slash), ":", resPath.AsSpan(slash + 1));
        }

        public static string GetPersistentDataPlatformPath(string filePath) => Application.dataPath + "!assets/" + filePath;

        // ---- tests and creation ----

        public static bool Exits(string? file) => IOFile.Exists(file);

        /// <summary>0 nothing there, 1 no path given, 2 a file, 3 a folder.</summary>
        public static int ValidPathType(string? path)
        {
            if (string.IsNullOrEmpty(path)) return 1;
            if (IOFile.Exists(path)) return 2;
            if (IODirectory.Exists(path)) return 3;
            return 0;
        }

        /// <summary>Creates an empty file unless one exists; a bare file name lands in the current folder.</summary>
        public static bool CreateFile(string filePath, bool isCreateDir)
        {
            if (IOFile.Exists(filePath)) return true;
            if (!EnsureFileFolder(filePath, isCreateDir)) return false;
            IOFile.Create(filePath).Dispose();
            return true;
        }

        /// <summary>Appends the line <paramref name="info"/>, creating the file (UTF-8 without mark) when needed.</summary>
        public static bool CreateFile(string filePath, string? info, bool isCreateDir)
        {
            if (!IOFile.Exists(filePath) && !EnsureFileFolder(filePath, isCreateDir)) return false;
            using var writer = new StreamWriter(filePath, true, Utf8NoMark);
            writer.WriteLine(info);
            return true;
        }

        private static bool EnsureFileFolder(string filePath, bool isCreateDir)
        {
            var folder = IOPath.GetDirectoryName(filePath) ?? string.Empty;
            if (IODirectory.Exists(folder.Length == 0 ? "." : folder)) return true;
            if (!isCreateDir)
            {
                FrameworkLog.Error("文件夹不存在 Path=" + folder);
                return false;
            }
            IODirectory.CreateDirectory(folder);
            return true;
        }

        /// <summary>Appends the text and a line end as UTF-8; a file empty at that point gets the byte-order mark.</summary>
        public static void WriteFile(string Path, string? Strings)
        {
            if (!IOFile.Exists(Path)) IOFile.Create(Path).Dispose();
            using var writer = new StreamWriter(Path, true, Encoding.UTF8);
            writer.WriteLine(Strings);
        }

        public static bool EnsureFolder(string? path)
        {
            try
            {
                IODirectory.CreateDirectory(path!);
                return true;
            }
            catch (Exception e)
            {
                FrameworkLog.Error(e.ToString());
                return false;
            }
        }

        /// <summary>Creates the parent folder of <paramref name="path"/>; false when it has none.</summary>
        public static bool EnsureParentFolder(string? path)
        {
            try
            {
                var parent = IODirectory.GetParent(path!);
                if (parent is null) return false;
                if (!parent.Exists) parent.Create();
                return true;
            }
            catch (Exception e)
            {
                FrameworkLog.Error(e.ToString());
                return false;
            }
        }

        // ---- whole-file writes ----

        public static bool SafeWriteAllText(string path, string? text, Encoding? encoding) =>
            SafeReplace(path, temp => IOFile.WriteAllText(temp, text, encoding ?? Utf8NoMark));

        public static bool SafeWriteAllLines(string path, string[] lines, Encoding? encoding) =>
            SafeReplace(path, temp => IOFile.WriteAllLines(temp, lines, encoding ?? Utf8NoMark));

        public static bool SafeWriteAllBytes(string path, byte[] bytes) =>
            SafeReplace(path, temp => IOFile.WriteAllBytes(temp, bytes));

        /// <summary>
        /// Writes the new content beside the file and renames it into place, so the file holds either its old
        /// content or the whole new one. A failure is logged at Error and answers false.
        /// </summary>
        private static bool SafeReplace(string path, Action<string> write)
        {
            if (!EnsureParentFolder(path)) return false;
            string? temp = null;
            try
            {
                temp = TempFiles.NameBeside(path);
                write(temp);
                IOFile.Move(temp, path, true);
                return true;
            }
            catch (Exception e)
            {
                FrameworkLog.Error(e);
                TryDelete(temp);
                return false;
            }
        }

        private static void TryDelete(string? path)
        {
            if (path is null) return;
            try
            {
                IOFile.Delete(path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        // ---- whole-file reads ----

        /// <summary>The whole text, or null when there is no file or it cannot be read.</summary>
        public static string? SafeReadAllText(string? path, Encoding? encoding)
        {
            try
            {
                if (!IOFile.Exists(path)) return null;
                return IOFile.ReadAllText(path, encoding ?? Encoding.UTF8);
            }
            catch (Exception)
            {
                return null;
            }
        }

        /// <summary>The lines, or the shared empty array when there is no file; a read failure reaches the caller.</summary>
        public static string[] SafeReadAllLines(string? path, Encoding? encoding)
        {
            if (!IOFile.Exists(path)) return EmptyArray<string>.Get;
            var lines = IOFile.ReadAllLines(path, encoding ?? Encoding.UTF8);
            return lines.Length == 0 ? EmptyArray<string>.Get : lines;
        }

        /// <summary>The lines of a text held in memory; a byte-order mark selects its encoding.</summary>
        public static string[] SafeReadAllLines(byte[] datas, Encoding? encoding)
        {
            ArgumentNullException.ThrowIfNull(datas);
            using var reader = new StreamReader(new MemoryStream(datas, false), encoding ?? Encoding.UTF8, true);
            var lines = new List<string>();
            while (reader.ReadLine() is { } line) lines.Add(line);
            return lines.Count == 0 ? EmptyArray<string>.Get : lines.ToArray();
        }

        /// <summary>The whole content; null when there is no file, and null with an Error entry when the read fails.</summary>
        public static byte[]? SafeReadAllBytes(string? path)
        {
            if (!IOFile.Exists(path)) return null;
            try
            {
                return IOFile.ReadAllBytes(path);
            }
            catch (Exception e)
            {
                FrameworkLog.Error("Error reading file at " + path + ": " + e.Message);
                return null;
            }
        }

        public static string BinToUtf8(byte[] total)
        {
            ArgumentNullException.ThrowIfNull(total);
            var skip = total.Length >= 3 && total[0] == 0xEF && total[1] == 0xBB && total[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(total, skip, total.Length - skip);
        }

        public static long GetFileSize(string path)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return stream.Length;
        }

        // ---- copies, moves and deletions ----

        public static void SafeCopyFile(string? srcFile, string destFile, bool b_override)
        {
            if (!PrepareTransfer(srcFile, destFile)) return;
            if (b_override) IOFile.Copy(srcFile!, destFile, true);
            else if (!IOFile.Exists(destFile)) IOFile.Copy(srcFile!, destFile);
        }

        public static void SafeMoveFile(string? srcFile, string destFile, bool b_override)
        {
            if (!PrepareTransfer(srcFile, destFile)) return;
            if (IOFile.Exists(destFile))
            {
                if (!b_override) return;
                IOFile.Delete(destFile);
            }
            IOFile.Move(srcFile!, destFile);
        }

        private static bool PrepareTransfer(string? srcFile, string destFile)
        {
            ArgumentNullException.ThrowIfNull(destFile);
            if (!IOFile.Exists(srcFile))
            {
                FrameworkLog.Error("srcFile is not exist==" + srcFile);
                return false;
            }
            var slash = destFile.LastIndexOf('/');
            if (slash > 0) EnsureFolder(destFile.Substring(0, slash));
            return true;
        }

        /// <summary>Deletes the file; true also when there is none. A failure is logged at Error and answers false.</summary>
        public static bool SafeDeleteFile(string? path)
        {
            if (!IOFile.Exists(path)) return true;
            try
            {
                IOFile.Delete(path);
                return true;
            }
            catch (Exception e)
            {
                FrameworkLog.Error(e);
                return false;
            }
        }

        /// <summary>
        /// Copies a folder tree, leaving out every file whose path relative to the source contains one of the
        /// words (an excluded file's destination is left as it is); any failure answers false.
        /// </summary>
        public static bool SafeCopyFolder(string srcFolder, string destFolder, List<string>? exclude)
        {
            try
            {
                return CopyFolderExcluding(srcFolder, destFolder, string.Empty, exclude);
            }
            catch (Exception)
            {
                return false;
            }
        }

        private static bool CopyFolderExcluding(string srcFolder, string destFolder, string relative, List<string>? exclude)
        {
            if (!IODirectory.Exists(srcFolder)) return false;
            if (!EnsureFolder(destFolder)) return false;
            foreach (var entry in IODirectory.EnumerateFileSystemEntries(srcFolder))
            {
                var name = IOPath.GetFileName(entry);
                var entryRelative = relative.Length == 0 ? name : relative + "/" + name;
                var destination = destFolder + "/" + name;
                if (IODirectory.Exists(entry))
                {
                    if (!CopyFolderExcluding(entry, destination, entryRelative, exclude)) return false;
                }
                else if (!ContainsAny(entryRelative, exclude))
                {
                    IOFile.Copy(entry, destination, true);
                }
            }
            return true;
        }

        /// <summary>Adds the path of every file of the tree that contains none of the words, each once.</summary>
        public static void SafeRecursive(string dirpath, List<string>? exceptWords, ref List<string> filesPath)
        {
            ArgumentNullException.ThrowIfNull(filesPath);
            if (!IODirectory.Exists(dirpath)) return;
            foreach (var entry in IODirectory.EnumerateFileSystemEntries(dirpath))
            {
                if (IODirectory.Exists(entry))
                    SafeRecursive(entry, exceptWords, ref filesPath);
                else if (!ContainsAny(entry, exceptWords) && !filesPath.Contains(entry))
                    filesPath.Add(entry);
            }
        }

        // Ordinal, case-sensitive; an empty word would match everything, so it excludes nothing.
        private static bool ContainsAny(string text, List<string>? words)
        {
            if (words is null) return false;
            foreach (var word in words)
            {
                if (!string.IsNullOrEmpty(word) && text.Contains(word, StringComparison.Ordinal)) return true;
            }
            return false;
        }

        /// <summary>Empties a folder tree, and removes the folder itself when asked; true.</summary>
        public static bool DeleteFolder(string path, bool isDeleteParentFolder)
        {
            if (!IODirectory.Exists(path)) return true;
            foreach (var file in IODirectory.GetFiles(path)) IOFile.Delete(file);
            foreach (var folder in IODirectory.GetDirectories(path)) DeleteFolder(folder, true);
            if (isDeleteParentFolder) IODirectory.Delete(path, true);
            return true;
        }

        /// <summary>Deletes every ".zip" file (exact, case-sensitive extension) in a folder tree.</summary>
        public static void OnDeleteZipByFlie(string fileToZip)
        {
            foreach (var file in IODirectory.GetFiles(fileToZip))
            {
                if (string.Equals(IOPath.GetExtension(file), ".zip", StringComparison.Ordinal)) IOFile.Delete(file);
            }
            foreach (var folder in IODirectory.GetDirectories(fileToZip)) OnDeleteZipByFlie(folder);
        }
    }
}
