using Engine.Runtime;
using IOFile = System.IO.File;

namespace Framework;

public static partial class FrameworkUtility
{
    public static partial class File
    {
        /// <summary>
        /// The asset bundle loaded synchronously from the file <paramref name="path"/>; none when there is no
        /// such file (logged) or it does not load.
        /// </summary>
        public static AssetBundle? SafeReadAssetBundle(string path)
        {
            if (!IOFile.Exists(path))
            {
                FrameworkLog.Error("4    cant find url ==" + path);
                return null;
            }
            try
            {
                return AssetBundle.LoadFromFile(path);
            }
            catch (Exception)
            {
                return null;
            }
        }
    }
}
