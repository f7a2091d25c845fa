using IODirectory = System.IO.Directory;
using IOFile = System.IO.File;
using IOPath = System.IO.Path;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>Folder tests, deletion, clearing and copies.</summary>
    public static class Folder
    {
        public static bool Exist(string? path) => IODirectory.Exists(path);

        /// <summary>Deletes the folder with everything in it; false when there is none.</summary>
        public static bool DeleteFolder(string? path)
        {
            if (!IODirectory.Exists(path)) return false;
            try
            {
                IODirectory.Delete(path, true);
                return true;
            }
            catch (Exception e)
            {
                throw new FrameworkException("DeleteFolder failed: " + e.Message, e);
            }
        }

        /// <summary>Deletes everything inside the folder and keeps the folder; false when there is none.</summary>
        public static bool ClearFolder(string? path)
        {
            if (!IODirectory.Exists(path)) return false;
            try
            {
                foreach (var file in IODirectory.GetFiles(path)) IOFile.Delete(file);
                foreach (var folder in IODirectory.GetDirectories(path)) IODirectory.Delete(folder, true);
                return true;
            }
            catch (Exception e)
            {
                throw new FrameworkException("ClearFolder invalid:" + e.Message, e);
            }
        }

        /// <summary>Copies every file of the source tree to the same place below the destination root.</summary>
        public static bool CopyFilesToRootPath(string sourceRootPath, string destRootPath, SearchOption searchOption)
        {
            foreach (var file in IODirectory.GetFiles(sourceRootPath, "*", searchOption))
            {
                var relative = file.Substring(sourceRootPath.Length).TrimStart('/', '\\');
                CopyOver(file, IOPath.Combine(destRootPath, relative));
            }
            return true;
        }

        /// <summary>Copies every file of the source tree flat into the destination; a later name overwrites.</summary>
        public static bool CopyFiles(string sourceRootPath, string destRootPath, SearchOption searchOption)
        {
            foreach (var file in IODirectory.GetFiles(sourceRootPath, "*", searchOption))
                CopyOver(file, IOPath.Combine(destRootPath, IOPath.GetFileName(file)));
            return true;
        }

        /// <summary>
        /// Copies a folder tree; false when the source does not exist. A target inside the source is not copied
        /// into itself: the copy takes the source as it was, without the target.
        /// </summary>
        public static bool CopyFolder(string srcPath, string tarPath)
        {
            if (!IODirectory.Exists(srcPath)) return false;
            CopyFolderTree(srcPath, tarPath, IOPath.GetFullPath(tarPath));
            return true;
        }

        private static void CopyFolderTree(string srcPath, string tarPath, string topTarget)
        {
            if (!IODirectory.Exists(srcPath)) return;
            IODirectory.CreateDirectory(tarPath);
            foreach (var file in IODirectory.GetFiles(srcPath))
                IOFile.Copy(file, IOPath.Combine(tarPath, IOPath.GetFileName(file)), true);
            foreach (var folder in IODirectory.GetDirectories(srcPath))
            {
                if (IOPath.GetFullPath(folder) == topTarget) continue;
                CopyFolderTree(folder, IOPath.Combine(tarPath, IOPath.GetFileName(folder)), topTarget);
            }
        }

        private static void CopyOver(string source, string destination)
        {
            var folder = IOPath.GetDirectoryName(destination);
            if (!string.IsNullOrEmpty(folder)) IODirectory.CreateDirectory(folder);
            IOFile.Copy(source, destination, true);
        }
    }
}
