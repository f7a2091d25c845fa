using Engine.Runtime;
using IODirectory = System.IO.Directory;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>Where the framework's files live, and the regular and remote forms of path texts.</summary>
    public static class Path
    {
        private static string? _persistentDataPath;
        private static string? _cachePath;

        /// <summary>The persistent data folder, asked from the platform once and then kept.</summary>
        public static string PersistentDataPath => _persistentDataPath ??= Application.persistentDataPath;

        /// <summary>The temporary cache folder, asked once; the first read also creates it.</summary>
        public static string CachePath
        {
            get
            {
                if (_cachePath is null)
                {
                    _cachePath = Application.temporaryCachePath;
                    File.EnsureFolder(_cachePath);
                }
                return _cachePath;
            }
        }

        /// <summary>Downloaded and debug files: the persistent folder, then "/GameData/".</summary>
        public static string LocalizedDataPath => PersistentDataPath + "/GameData/";

        public static string LocalizedCDNDataPath => PersistentDataPath + "/GameData/CDN";

        public static string? GetRegularPath(string? path) => path?.Replace('\\', '/');

        /// <summary>The path as a URL: unchanged when it already has a scheme, else as a file:/// address.</summary>
        public static string? GetRemotePath(string? path)
        {
            if (path is null) return null;
            var regular = path.Replace('\\', '/');
            if (regular.Contains("://", StringComparison.Ordinal)) return regular;
            return ("file:///" + regular).Replace("file:////", "file:///", StringComparison.Ordinal);
        }

        /// <summary>
        /// Removes the folder when nothing but empty folders is left in it, and every branch of it that holds no
        /// file; true when the folder itself is gone.
        /// </summary>
        public static bool RemoveEmptyDirectory(string? directoryName)
        {
            if (string.IsNullOrEmpty(directoryName)) throw new FrameworkException("Directory name is invalid.");
            try
            {
                if (!IODirectory.Exists(directoryName)) return false;
                var subFolders = IODirectory.GetDirectories(directoryName);
                var remaining = subFolders.Length;
                foreach (var sub in subFolders)
                {
                    if (RemoveEmptyDirectory(sub)) remaining--;
                }
                if (remaining > 0) return false;
                if (IODirectory.GetFiles(directoryName).Length > 0) return false;
                IODirectory.Delete(directoryName);
                return true;
            }
            catch (Exception)
            {
                return false;
            }
        }

        internal static void Reset()
        {
            _persistentDataPath = null;
            _cachePath = null;
        }
    }
}
