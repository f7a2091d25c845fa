/*
 * Exercises the file helpers of FrameworkUtility.File against real files on disk: streaming and
 * persistent reads and writes, MD5 texts, and byte counts turned into readable sizes. Tests that
 * touch files open a FrameworkScope, which supplies the folders, and the streaming ones go through
 * WithStreaming so that Application.streamingAssetsPath is set before a read. Failures are watched
 * through a RecordingLogHelper, which must be installed before the calls whose log entries are
 * counted. The size tests touch no files, but those that print decimals pin the current culture
 * first because it decides the decimal separator.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Runtime;
using Framework;

namespace Core.Tests.Framework;

public class StreamingHashAndSizeTests
{
    /// <summary>
    /// Creates a StreamingAssets folder inside a new scope and points the static
    /// Application.streamingAssetsPath at it, so relative names given to the helpers resolve there.
    /// The caller owns the returned scope and must dispose it.
    /// </summary>
    private static FrameworkScope WithStreaming(out string streaming)
    {
        var scope = new FrameworkScope();
        streaming = scope.PathOf("StreamingAssets");
        Directory.CreateDirectory(streaming);
        Application.streamingAssetsPath = streaming;
        return scope;
    }

    [Fact]
    public void Read_only_data_is_read_with_blocking_reads()
    {
        using var scope = WithStreaming(out var streaming);
        Directory.CreateDirectory(System.IO.Path.Combine(streaming, "Localization"));
        var table = System.IO.Path.Combine(streaming, "Localization/language_tblanguage.json");
        // The file starts with the three-byte UTF-8 preamble. The text read must drop it, so that
        // the result begins with "[", while the byte read must return it unchanged.
        File.WriteAllBytes(table, Encoding.UTF8.GetPreamble().Concat("[{\"Key\":\"a\"}]"u8.ToArray()).ToArray());

        Assert.True(FrameworkUtility.File.CheckStreamingAssetsFileExist("Localization/language_tblanguage.json"));
        Assert.Equal("[{\"Key\":\"a\"}]", FrameworkUtility.File.ReadStreamingAssetsText("Localization/language_tblanguage.json"));
        Assert.Equal(File.ReadAllBytes(table), FrameworkUtility.File.ReadStreamingAssetsBytes("Localization/language_tblanguage.json"));
        var request = FrameworkUtility.File.ReadStreamingAssetsWww("Localization/language_tblanguage.json");
        // The request carries the plain joined path, with one slash between folder and relative
        // name and no scheme in front.
        Assert.Equal(streaming + "/Localization/language_tblanguage.json", request.url);
    }

    [Fact]
    public void A_failed_blocking_read_answers_none_and_logs_instead_of_looking_like_an_empty_file()
    {
        using var scope = WithStreaming(out var streaming);
        var rec = RecordingLogHelper.Install();
        // The existence check must stay silent here: the error count of 2 below leaves room only
        // for the text read and the byte read, one entry each.
        Assert.False(FrameworkUtility.File.CheckStreamingAssetsFileExist("none.json"));
        Assert.Null(FrameworkUtility.File.ReadStreamingAssetsText("none.json"));
        Assert.Null(FrameworkUtility.File.ReadStreamingAssetsBytes("none.json"));
        var errors = rec.Texts(FrameworkLogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Error reading file at " + streaming + "/none.json: ", e));

        // A file of zero bytes is a successful read and gives an empty string, whereas a missing
        // one gives null. Callers depend on that difference to detect failure.
        File.WriteAllBytes(System.IO.Path.Combine(streaming, "empty.json"), Array.Empty<byte>());
        Assert.True(FrameworkUtility.File.CheckStreamingAssetsFileExist("empty.json"));
        Assert.Equal(string.Empty, FrameworkUtility.File.ReadStreamingAssetsText("empty.json"));
    }

    [Fact]
    public void A_file_of_the_localized_data_folder_overrides_the_built_in_one()
    {
        using var scope = WithStreaming(out var streaming);
        Directory.CreateDirectory(System.IO.Path.Combine(streaming, "a"));
        File.WriteAllText(System.IO.Path.Combine(streaming, "a/b.bin"), "built-in");
        // No localized copy exists yet, so the read falls through to the streaming folder.
        Assert.Equal("built-in"u8.ToArray(), FrameworkUtility.File.ReadAssetsBytes("a/b.bin"));

        var local = FrameworkUtility.Path.LocalizedDataPath + "a/b.bin";
        // WriteAllText does not create missing folders, so the parent of the override has to be
        // made first.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(local)!);
        File.WriteAllText(local, "downloaded");
        // The same relative name now gives the other content, which shows that the lookup is made
        // again on each call and that the earlier answer was not kept.
        Assert.Equal("downloaded"u8.ToArray(), FrameworkUtility.File.ReadAssetsBytes("a/b.bin"));
    }

    [Fact]
    public void Safe_read_all_bytes_ex_reads_local_paths_and_falls_back_for_unreadable_package_addresses()
    {
        using var scope = WithStreaming(out _);
        var rec = RecordingLogHelper.Install();
        File.WriteAllText(scope.PathOf("local.bin"), "x");
        Assert.Equal("x"u8.ToArray(), FrameworkUtility.File.SafeReadAllBytesEx(scope.PathOf("local.bin")));
        Assert.Null(FrameworkUtility.File.SafeReadAllBytesEx(scope.PathOf("none.bin")));
        // Checked before the next call because that one does log. Up to here a missing local file
        // has given null without an entry at any level.
        Assert.Empty(rec.Entries);

        // A jar: address takes the blocking-read route instead of the local one. It gives null as
        // well, but leaves one error that names the address.
        Assert.Null(FrameworkUtility.File.SafeReadAllBytesEx("jar:file:///app.apk!/assets/x.bin"));
        Assert.StartsWith("Error reading file at jar:file:///app.apk!/assets/x.bin: ", Assert.Single(rec.Texts(FrameworkLogLevel.Error)));
    }

    [Fact]
    public void Persistent_shortcuts_read_write_and_delete_below_the_persistent_folder()
    {
        using var scope = new FrameworkScope();
        var rec = RecordingLogHelper.Install();
        // Missing files give empty values, not null. Assert.Same compares references, so the two
        // array forms must hand back the shared EmptyArray instances and not new empty arrays.
        Assert.Equal(string.Empty, FrameworkUtility.File.SearchPersistentText("none.txt"));
        Assert.Same(EmptyArray<string>.Get, FrameworkUtility.File.SearchPersistentLines("none.txt"));
        Assert.Same(EmptyArray<byte>.Get, FrameworkUtility.File.SearchPersistentBytes("none.txt"));

        // The folder "t" has not been created by this test, so the save itself must create missing
        // parents.
        FrameworkUtility.File.SavePersistentText("t/a.txt", "text");
        FrameworkUtility.File.SavePersistentText("t/b.txt", new[] { "1", "2" });
        FrameworkUtility.File.SavePersistentBytes("t/c.bin", new byte[] { 7 });
        FrameworkUtility.File.SavePersistentBytes("t/empty.bin", Array.Empty<byte>());
        Assert.Equal("text", File.ReadAllText(scope.Persistent + "/t/a.txt"));
        Assert.Equal("text", FrameworkUtility.File.SearchPersistentText("t/a.txt"));
        Assert.Equal(new[] { "1", "2" }, FrameworkUtility.File.SearchPersistentLines("t/b.txt"));
        Assert.Equal(new byte[] { 7 }, FrameworkUtility.File.SearchPersistentBytes("t/c.bin"));
        // An existing file of zero bytes gives the same shared instance as a missing one, so a
        // caller cannot tell the two apart from the result.
        Assert.Same(EmptyArray<byte>.Get, FrameworkUtility.File.SearchPersistentBytes("t/empty.bin"));

        FrameworkUtility.File.DeletePersistentFile("t/a.txt");
        Assert.False(File.Exists(scope.Persistent + "/t/a.txt"));

        // A failed save is logged at Error and does not raise, writer installed or not.
        FrameworkLog.SetLogHelper(new DefaultLogHelper());
        // A directory already occupies the target path, so opening it as a file for writing fails.
        // The test passes only if neither save lets that exception out, and the directory must
        // still be there afterwards.
        Directory.CreateDirectory(scope.Persistent + "/dir");
        FrameworkUtility.File.SavePersistentText("dir", "x");
        FrameworkUtility.File.SavePersistentBytes("dir", new byte[1]);
        Assert.True(Directory.Exists(scope.Persistent + "/dir"));
    }

    /// <summary>
    /// Pairs of ASCII input and lowercase hex digest from the well-known MD5 test suite. The
    /// lengths matter because MD5 works on 64-byte blocks: the 62-character input leaves no room
    /// for its padding and length (62 + 1 + 8 = 71), so it needs a second block, and the
    /// 80-character input itself spans two.
    /// </summary>
    public static TheoryData<string, string> Md5Suite => new()
    {
        { "", "d41d8cd98f00b204e9800998ecf8427e" },
        { "a", "0cc175b9c0f1b6a831c399e269772661" },
        { "abc", "900150983cd24fb0d6963f7d28e17f72" },
        { "message digest", "f96b697d7cb7938d525a2f31aaf161d0" },
        { "abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b" },
        { "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d174ab98d277d9f5a5611c2c9f419d9f" },
        { "12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a" },
    };

    /// <summary>
    /// Hashes the same bytes once from memory and once from a file, so the two routes cannot drift
    /// apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Md5Suite))]
    public void Md5_texts_match_the_reference_digests(string input, string digest)
    {
        using var scope = new FrameworkScope();
        Assert.Equal(digest, FrameworkUtility.File.Md5bytes(Encoding.ASCII.GetBytes(input)));
        var path = scope.PathOf("f.bin");
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes(input));
        Assert.Equal(digest, FrameworkUtility.File.Md5ByPathName(path));
    }

    /// <summary>
    /// The two routes fail differently. The byte form throws a plain Exception (Assert.Throws
    /// accepts no subclass), while the path form logs one error and returns the literal text
    /// "Error", which callers must compare against before using the result as a digest.
    /// </summary>
    [Fact]
    public void Md5_failures()
    {
        using var scope = new FrameworkScope();
        var rec = RecordingLogHelper.Install();
        var e = Assert.Throws<Exception>(() => FrameworkUtility.File.Md5bytes(null!));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Equal("Error", FrameworkUtility.File.Md5ByPathName(scope.PathOf("none")));
        Assert.StartsWith("to md5 fail,error:Could not find file", Assert.Single(rec.Texts(FrameworkLogLevel.Error)));
    }

    /// <summary>
    /// Hashing must open the file for reading only; asking for write access would fail on a file
    /// protected like this.
    /// </summary>
    [Fact]
    public void A_read_only_file_has_a_hash()
    {
        using var scope = new FrameworkScope();
        var path = scope.PathOf("ro.bin");
        File.WriteAllBytes(path, "abc"u8.ToArray());
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead);
        // Root may write anywhere, so make the file immutable as well where the file system allows it.
        using var block = FileBlocks.Immutable(path);
        // The digest of "abc" is checked against the known text first, then against the platform's
        // own MD5 over the same file.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FrameworkUtility.File.Md5ByPathName(path));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))), FrameworkUtility.File.Md5ByPathName(path));
    }

    /// <summary>
    /// The unit is chosen from the raw length before rounding, so 1048575 stays in KB and 1023.999
    /// prints as "1024.00 KB". GB is the largest unit, which turns 5 * 1024 GB into "5120.00 GB". A
    /// negative length is below 1024 and is printed as bytes.
    /// </summary>
    [Theory]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    [InlineData(-5L, "-5 Bytes")]
    [InlineData(5L * 1024 * 1024 * 1024 * 1024, "5120.00 GB")]
    public void Length_strings(long length, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, FrameworkUtility.File.GetLengthString(length));
    }

    /// <summary>
    /// This form continues past GB up to EB. long.MaxValue is one byte short of 8 * 2^60, so two
    /// decimals round it up to "8.00 EB".
    /// </summary>
    [Theory]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(-5L, "-5 Bytes")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1099511627776L, "1.00 TB")]
    [InlineData(1125899906842624L, "1.00 PB")]
    [InlineData(1152921504606846976L, "1.00 EB")]
    [InlineData(long.MaxValue, "8.00 EB")]
    public void Byte_length_strings(long length, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, FrameworkUtility.File.GetByteLengthString(length));
    }

    /// <summary>
    /// 1536 / 1024 is 1.5, and German formatting writes it with a comma. Text produced this way
    /// therefore differs between machines and should not be parsed back with a fixed format.
    /// </summary>
    [Fact]
    public void Size_texts_use_the_current_culture()
    {
        using var culture = new CultureScope("de-DE");
        Assert.Equal("1,50 KB", FrameworkUtility.File.GetLengthString(1536));
        Assert.Equal("1,50 KB", FrameworkUtility.File.GetByteLengthString(1536));
    }

    /// <summary>
    /// Here a unit changes only above its limit, so 1024 is still "1024B" and 1025 becomes "1KB".
    /// Fractions are cut, not rounded: 5000000 / 1048576 is about 4.77 and gives "4MB". Zero and
    /// negative input both give "0B".
    /// </summary>
    [Theory]
    [InlineData(-5L, "0B")]
    [InlineData(0L, "0B")]
    [InlineData(1024L, "1024B")]
    [InlineData(1025L, "1KB")]
    [InlineData(1048576L, "1024KB")]
    [InlineData(1048577L, "1MB")]
    [InlineData(5000000L, "4MB")]
    public void Short_size_texts(long data, string expected)
    {
        Assert.Equal(expected, FrameworkUtility.File.FormatData(data));
    }

    /// <summary>
    /// Switches the current culture for the length of a using block. It must be disposed on the
    /// thread that created it, because CurrentCulture belongs to the running thread.
    /// </summary>
    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this captures the old culture
        /// before the constructor replaces it.
        /// </summary>
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }
}
