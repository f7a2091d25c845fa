using System.Security.Cryptography;
using System.Text;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>Random strings over letters and digits from a cryptographic source.</summary>
    public static class StrGenerator
    {
        private const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

        // 248 = 4 × 62: bytes from 248 up are drawn again, so that every symbol is equally likely.
        private const int AcceptBelow = 256 / 62 * 62;

        private static readonly RandomNumberGenerator rng = RandomNumberGenerator.Create();

        [ThreadStatic] private static StringBuilder? stringBuilder;

        /// <summary>A string of <paramref name="length"/> symbols; a negative length fails before anything is drawn.</summary>
        public static string GenerateRandomString(int length)
        {
            var bytes = new byte[length];
            var builder = stringBuilder ??= new StringBuilder();
            builder.Clear();
            var needed = length;
            while (needed > 0)
            {
                var drawn = needed;
                rng.GetBytes(bytes, 0, drawn);
                for (var i = 0; i < drawn; i++)
                {
                    var b = bytes[i];
                    if (b >= AcceptBelow) continue;
                    builder.Append(chars[b % 62]);
                    needed--;
                }
            }
            return builder.ToString();
        }
    }
}
