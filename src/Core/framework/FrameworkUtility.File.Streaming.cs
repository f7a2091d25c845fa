using System.Globalization;
using System.Security.Cryptography;
using Engine.Runtime;
using Engine.Web;
using IOFile = System.IO.File;

namespace Framework;

public static partial class FrameworkUtility
{
    public static partial class File
    {
        // ---- the read-only data folder ----

        /// <summary>The bytes of a read-only data file; none (and an Error entry) when it cannot be read.</summary>
        public static byte[]? ReadStreamingAssetsBytes(string path) => Await(ReadStreamingAssetsWww(path))?.bytes;

        /// <summary>The text of a read-only data file; none (and an Error entry) when it cannot be read.</summary>
        public static string? ReadStreamingAssetsText(string path) => Await(ReadStreamingAssetsWww(path))?.text;

        /// <summary>
        /// Whether a read-only data file can be read: answers at the first sign of progress, without waiting
        /// for the whole file, which the request goes on reading by itself.
        /// </summary>
        public static bool CheckStreamingAssetsFileExist(string path)
        {
            var request = ReadStreamingAssetsWww(path);
            var spin = new SpinWait();
            while (!request.isDone && request.error is null && request.progress <= 0) spin.SpinOnce();
            return request.error is null;
        }

        /// <summary>The started request for a read-only data file, not waited for.</summary>
        public static PolledRequest ReadStreamingAssetsWww(string path) => new(Application.streamingAssetsPath + "/" + path);

        /// <summary>Bytes of a file given as a "jar:" address into the application package or as a local path.</summary>
        public static byte[]? SafeReadAllBytesEx(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            if (path.StartsWith("jar:", StringComparison.Ordinal))
            {
                try
                {
                    if (Await(new PolledRequest(path)) is { } request) return request.bytes;
                }
                catch (Exception e)
                {
                    FrameworkLog.Error("Error reading file at " + path + ": " + e.Message);
                }
            }
            return SafeReadAllBytes(path);
        }

        /// <summary>A file of the localized data folder overrides the read-only data file of the same relative path.</summary>
        public static byte[]? ReadAssetsBytes(string path)
        {
            var local = Path.LocalizedDataPath + path;
            return IOFile.Exists(local) ? SafeReadAllBytes(local) : ReadStreamingAssetsBytes(path);
        }

        /// <summary>
        /// Spins on the request until it is done. A failed request answers none and is logged, so that a
        /// missing file never looks like an empty one.
        /// </summary>
        private static PolledRequest? Await(PolledRequest request)
        {
            var spin = new SpinWait();
            while (!request.isDone) spin.SpinOnce();
            if (request.error is null) return request;
            FrameworkLog.Error("Error reading file at " + request.url + ": " + request.error);
            return null;
        }

        // ---- persistent-data shortcuts ----

        private static string PersistentFile(string fileName) => Path.PersistentDataPath + "/" + fileName;

        public static string SearchPersistentText(string fileName) => SafeReadAllText(PersistentFile(fileName), null) ?? string.Empty;

        public static string[] SearchPersistentLines(string fileName) => SafeReadAllLines(PersistentFile(fileName), null);

        public static byte[] SearchPersistentBytes(string fileName) =>
            SafeReadAllBytes(PersistentFile(fileName)) is { Length: > 0 } bytes ? bytes : EmptyArray<byte>.Get;

        public static void SavePersistentBytes(string fileName, byte[] bytes) => SafeWriteAllBytes(PersistentFile(fileName), bytes);

        public static void SavePersistentText(string fileName, string text) => SafeWriteAllText(PersistentFile(fileName), text, null);

        public static void SavePersistentText(string fileName, string[] texts) => SafeWriteAllLines(PersistentFile(fileName), texts, null);

        public static void DeletePersistentFile(string fileName) => SafeDeleteFile(PersistentFile(fileName));

        // ---- hashes ----

        /// <summary>MD5 of a file's content as 32 lowercase hex digits; "Error" (and an Error entry) on failure.</summary>
        public static string Md5ByPathName(string pathName)
        {
            try
            {
                // Read access only: a read-only file has a hash too.
                using var stream = new FileStream(pathName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
                return Convert.ToHexStringLower(MD5.HashData(stream));
            }
            catch (Exception e)
            {
                FrameworkLog.Error("to md5 fail,error:" + e.Message);
                return "Error";
            }
        }

        /// <summary>MD5 of the bytes as 32 lowercase hex digits.</summary>
        public static string Md5bytes(byte[] buff)
        {
            try
            {
                ArgumentNullException.ThrowIfNull(buff);
                return Convert.ToHexStringLower(MD5.HashData(buff));
            }
            catch (Exception e)
            {
                throw new Exception("md5file() fail, error:" + e.Message, e);
            }
        }

        // ---- size texts (current culture: they are shown to the player) ----

        public static string GetLengthString(long length)
        {
            const float step = 1f / 1024f;
            if (length < 1024) return length.ToString(CultureInfo.CurrentCulture) + " Bytes";
            if (length < 1024 * 1024) return string.Format(CultureInfo.CurrentCulture, "{0:F2} KB", length * step);
            if (length < 1024 * 1024 * 1024) return string.Format(CultureInfo.CurrentCulture, "{0:F2} MB", length * step * step);
            return string.Format(CultureInfo.CurrentCulture, "{0:F2} GB", length * step * step * step);
        }

        private static readonly string[] ByteLengthFormats = { "{0} KB", "{0} MB", "{0} GB", "{0} TB", "{0} PB", "{0} EB" };

        public static string GetByteLengthString(long byteLength)
        {
            if (byteLength < 1024) return Text.Format("{0} Bytes", new object[] { byteLength.ToString(CultureInfo.CurrentCulture) });
            var row = 0;
            while (row < ByteLengthFormats.Length - 1 && byteLength >= 1L << (10 * (row + 2))) row++;
            var value = byteLength * MathF.Pow(2, -10 * (row + 1));
            return Text.Format(ByteLengthFormats[row], new object[] { value.ToString("F2", CultureInfo.CurrentCulture) });
        }

        public static string FormatData(long data)
        {
            if (data < 0) return "0B";
            if (data > 1048576) return ((int)(data >> 20)).ToString(CultureInfo.CurrentCulture) + "MB";
            if (data > 1024) return (data >> 10).ToString(CultureInfo.CurrentCulture) + "KB";
            return data.ToString(CultureInfo.CurrentCulture) + "B";
        }
    }
}
