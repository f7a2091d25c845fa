using System.Text;
using Engine.Runtime;
using Framework;

namespace Core.Tests.Framework;

public class FileOperationsTests
{
    [Fact]
    public void Safe_writes_create_parent_folders_and_replace_the_whole_content()
    {
        using var scope = new FrameworkScope();
        var bin = scope.PathOf("a/b/c.bin");
        Assert.True(FrameworkUtility.File.SafeWriteAllBytes(bin, new byte[] { 1, 2, 3 }));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(bin));
        Assert.True(FrameworkUtility.File.SafeWriteAllBytes(bin, new byte[] { 9 }));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(bin));

        var txt = scope.PathOf("t/x.txt");
        Assert.True(FrameworkUtility.File.SafeWriteAllText(txt, "é", null));
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(txt));
        Assert.True(FrameworkUtility.File.SafeWriteAllText(txt, "é", Encoding.UTF8));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0xC3, 0xA9 }, File.ReadAllBytes(txt));

        var lines = scope.PathOf("l/x.txt");
        Assert.True(FrameworkUtility.File.SafeWriteAllLines(lines, new[] { "a", "b" }, null));
        Assert.Equal("a\nb\n", File.ReadAllText(lines));
        Assert.Single(Directory.GetFiles(scope.PathOf("l")));
    }

    [Fact]
    public void A_failed_safe_write_logs_at_error_answers_false_and_leaves_the_old_file_whole()
    {
        using var scope = new FrameworkScope();
        FrameworkLog.SetLogHelper(new DefaultLogHelper());
        using var capture = EngineLog.Capture();

        // A folder where the file should be: the write cannot succeed, even for root.
        Directory.CreateDirectory(scope.PathOf("d/target"));
        Assert.False(FrameworkUtility.File.SafeWriteAllBytes(scope.PathOf("d/target"), new byte[] { 1 }));
        Assert.False(FrameworkUtility.File.SafeWriteAllText(scope.PathOf("d/target"), "x", null));
        Assert.False(FrameworkUtility.File.SafeWriteAllLines(scope.PathOf("d/target"), new[] { "x" }, null));
        Assert.Equal(3, capture.OfType(LogType.Error).Count());
        Assert.Equal(new[] { "target" }, Directory.GetFileSystemEntries(scope.PathOf("d")).Select(System.IO.Path.GetFileName));

        var kept = scope.PathOf("k/file.txt");
        FrameworkUtility.File.SafeWriteAllText(kept, "old", null);
        using (var block = FileBlocks.Immutable(scope.PathOf("k")))
        {
            if (block is not null)
            {
                Assert.False(FrameworkUtility.File.SafeWriteAllText(kept, "new", null));
                Assert.False(FrameworkUtility.File.SafeDeleteFile(kept));
            }
        }
        Assert.Equal("old", File.ReadAllText(kept));
        Assert.Single(Directory.GetFiles(scope.PathOf("k")));

        Assert.False(FrameworkUtility.File.SafeWriteAllLines(scope.PathOf("n/x.txt"), null!, null));
        Assert.False(FrameworkUtility.File.SafeWriteAllBytes("/", new byte[1]));
    }

    [Fact]
    public void Safe_reads_answer_none_or_the_shared_empty_array_for_missing_or_unreadable_files()
    {
        using var scope = new FrameworkScope();
        var rec = RecordingLogHelper.Install();
        var missing = scope.PathOf("missing.txt");
        Assert.Null(FrameworkUtility.File.SafeReadAllText(missing, null));
        Assert.Same(EmptyArray<string>.Get, FrameworkUtility.File.SafeReadAllLines(missing, null));
        Assert.Null(FrameworkUtility.File.SafeReadAllBytes(missing));
        Assert.Empty(rec.Entries);

        var held = scope.PathOf("held.txt");
        File.WriteAllText(held, "x");
        using (FileBlocks.Locked(held))
        {
            Assert.Null(FrameworkUtility.File.SafeReadAllText(held, null));
            Assert.Null(FrameworkUtility.File.SafeReadAllBytes(held));
            Assert.Throws<IOException>(() => FrameworkUtility.File.SafeReadAllLines(held, null));
        }
        Assert.StartsWith("Error reading file at " + held + ": ", Assert.Single(rec.Texts(FrameworkLogLevel.Error)));
    }

    [Fact]
    public void Reads_detect_the_byte_order_mark()
    {
        using var scope = new FrameworkScope();
        var path = scope.PathOf("bom.txt");
        File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'a', (byte)'\r', (byte)'\n', (byte)'b', (byte)'\r', (byte)'c' });
        Assert.Equal("a\r\nb\rc", FrameworkUtility.File.SafeReadAllText(path, null));
        Assert.Equal(new[] { "a", "b", "c" }, FrameworkUtility.File.SafeReadAllLines(path, null));
        Assert.Equal(new[] { "a", "b", "c" }, FrameworkUtility.File.SafeReadAllLines(File.ReadAllBytes(path), null));
        var utf16 = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("x\ny")).ToArray();
        Assert.Equal(new[] { "x", "y" }, FrameworkUtility.File.SafeReadAllLines(utf16, null));
        Assert.Throws<ArgumentNullException>(() => FrameworkUtility.File.SafeReadAllLines((byte[])null!, null));
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, "A")]
    [InlineData(new byte[] { 0xEF, 0xBB }, "\uFFFD")]
    [InlineData(new byte[0], "")]
    [InlineData(new byte[] { 0x41, 0xFF }, "A\uFFFD")]
    public void Bin_to_utf8_drops_a_leading_mark(byte[] bytes, string expected)
    {
        Assert.Equal(expected, FrameworkUtility.File.BinToUtf8(bytes));
    }

    [Fact]
    public void Create_file_and_write_file()
    {
        using var scope = new FrameworkScope();
        var rec = RecordingLogHelper.Install();
        var existing = scope.PathOf("e.txt");
        File.WriteAllText(existing, "keep");
        Assert.True(FrameworkUtility.File.CreateFile(existing, false));
        Assert.Equal("keep", File.ReadAllText(existing));

        Assert.False(FrameworkUtility.File.CreateFile(scope.PathOf("no/such/f.txt"), false));
        Assert.False(FrameworkUtility.File.CreateFile(scope.PathOf("no/such/f.txt"), "x", false));
        Assert.Equal(new[] { "文件夹不存在 Path=" + scope.PathOf("no/such"), "文件夹不存在 Path=" + scope.PathOf("no/such") }, rec.Texts(FrameworkLogLevel.Error));
        Assert.True(FrameworkUtility.File.CreateFile(scope.PathOf("no/such/f.txt"), true));
        Assert.Equal(0, new FileInfo(scope.PathOf("no/such/f.txt")).Length);

        Assert.True(FrameworkUtility.File.CreateFile(scope.PathOf("i/f.txt"), "one", true));
        Assert.True(FrameworkUtility.File.CreateFile(scope.PathOf("i/f.txt"), "two", false));
        Assert.Equal("one\ntwo\n"u8.ToArray(), File.ReadAllBytes(scope.PathOf("i/f.txt")));

        var w = scope.PathOf("w.txt");
        FrameworkUtility.File.WriteFile(w, "first");
        FrameworkUtility.File.WriteFile(w, "second");
        Assert.Equal("\uFEFFfirst\nsecond\n", Encoding.UTF8.GetString(File.ReadAllBytes(w)));
        Assert.Throws<DirectoryNotFoundException>(() => FrameworkUtility.File.WriteFile(scope.PathOf("none/w.txt"), "x"));
    }

    [Fact]
    public void A_bare_file_name_is_created_in_the_current_folder()
    {
        using var scope = new FrameworkScope();
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = scope.Root;
        try
        {
            Assert.True(FrameworkUtility.File.CreateFile("bare.txt", false));
            Assert.True(FrameworkUtility.File.CreateFile("bare2.txt", "line", false));
            Assert.True(FrameworkUtility.File.EnsureParentFolder("bare3.txt"));
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
        Assert.True(File.Exists(scope.PathOf("bare.txt")));
        Assert.Equal("line\n", File.ReadAllText(scope.PathOf("bare2.txt")));
    }

    [Fact]
    public void Ensure_folder_reports_failures_at_error()
    {
        using var scope = new FrameworkScope();
        var rec = RecordingLogHelper.Install();
        Assert.True(FrameworkUtility.File.EnsureFolder(scope.PathOf("x/y")));
        Assert.True(Directory.Exists(scope.PathOf("x/y")));
        File.WriteAllText(scope.PathOf("file"), "");
        Assert.False(FrameworkUtility.File.EnsureFolder(scope.PathOf("file/sub")));
        Assert.False(FrameworkUtility.File.EnsureParentFolder(scope.PathOf("file/sub/z.txt")));
        Assert.False(FrameworkUtility.File.EnsureParentFolder("/"));
        Assert.False(FrameworkUtility.File.EnsureFolder(null));
        Assert.Equal(3, rec.Texts(FrameworkLogLevel.Error).Count());
        Assert.All(rec.Texts(FrameworkLogLevel.Error), t => Assert.Contains("Exception", t));
    }

    [Fact]
    public void Copy_and_move_respect_the_override_flag()
    {
        using var scope = new FrameworkScope();
        var rec = RecordingLogHelper.Install();
        File.WriteAllText(scope.PathOf("src.txt"), "new");
        var dest = scope.PathOf("out/deeper/dest.txt");
        FrameworkUtility.File.SafeCopyFile(scope.PathOf("src.txt"), dest, false);
        Assert.Equal("new", File.ReadAllText(dest));
        File.WriteAllText(dest, "old");
        FrameworkUtility.File.SafeCopyFile(scope.PathOf("src.txt"), dest, false);
        Assert.Equal("old", File.ReadAllText(dest));
        FrameworkUtility.File.SafeCopyFile(scope.PathOf("src.txt"), dest, true);
        Assert.Equal("new", File.ReadAllText(dest));

        File.WriteAllText(dest, "old");
        FrameworkUtility.File.SafeMoveFile(scope.PathOf("src.txt"), dest, false);
        Assert.True(File.Exists(scope.PathOf("src.txt")));
        Assert.Equal("old", File.ReadAllText(dest));
        FrameworkUtility.File.SafeMoveFile(scope.PathOf("src.txt"), dest, true);
        Assert.False(File.Exists(scope.PathOf("src.txt")));
        Assert.Equal("new", File.ReadAllText(dest));

        FrameworkUtility.File.SafeCopyFile(scope.PathOf("gone.txt"), dest, true);
        FrameworkUtility.File.SafeMoveFile(scope.PathOf("gone.txt"), dest, true);
        Assert.Equal(new[] { "srcFile is not exist==" + scope.PathOf("gone.txt"), "srcFile is not exist==" + scope.PathOf("gone.txt") },
            rec.Texts(FrameworkLogLevel.Error));
        Assert.Equal("new", File.ReadAllText(dest));
    }

    [Fact]
    public void Safe_delete_answers_true_for_a_missing_file()
    {
        using var scope = new FrameworkScope();
        Assert.True(FrameworkUtility.File.SafeDeleteFile(scope.PathOf("none")));
        File.WriteAllText(scope.PathOf("f"), "");
        Assert.True(FrameworkUtility.File.SafeDeleteFile(scope.PathOf("f")));
        Assert.False(File.Exists(scope.PathOf("f")));
    }

    [Fact]
    public void Safe_copy_folder_tests_words_against_the_relative_path_and_leaves_excluded_destinations_alone()
    {
        using var scope = new FrameworkScope();
        Directory.CreateDirectory(scope.PathOf("src/sub"));
        File.WriteAllText(scope.PathOf("src/a.txt"), "a");
        File.WriteAllText(scope.PathOf("src/skip.txt"), "new skip");
        File.WriteAllText(scope.PathOf("src/sub/b.txt"), "b");
        File.WriteAllText(scope.PathOf("src/sub/skip.me"), "new");
        // The destination's own path holds the word: it must not exclude everything.
        var dest = scope.PathOf("skipdest");
        Directory.CreateDirectory(System.IO.Path.Combine(dest, "sub"));
        File.WriteAllText(System.IO.Path.Combine(dest, "skip.txt"), "mine");
        File.WriteAllText(System.IO.Path.Combine(dest, "a.txt"), "old a");

        Assert.True(FrameworkUtility.File.SafeCopyFolder(scope.PathOf("src"), dest, new List<string> { "skip" }));
        Assert.Equal("a", File.ReadAllText(System.IO.Path.Combine(dest, "a.txt")));
        Assert.Equal("b", File.ReadAllText(System.IO.Path.Combine(dest, "sub/b.txt")));
        Assert.Equal("mine", File.ReadAllText(System.IO.Path.Combine(dest, "skip.txt")));
        Assert.False(File.Exists(System.IO.Path.Combine(dest, "sub/skip.me")));

        Assert.True(FrameworkUtility.File.SafeCopyFolder(scope.PathOf("src"), scope.PathOf("all"), null));
        Assert.Equal(4, Directory.GetFiles(scope.PathOf("all"), "*", SearchOption.AllDirectories).Length);

        Assert.False(FrameworkUtility.File.SafeCopyFolder(scope.PathOf("none"), scope.PathOf("x"), null));
        File.WriteAllText(scope.PathOf("blocker"), "");
        Assert.False(FrameworkUtility.File.SafeCopyFolder(scope.PathOf("src"), scope.PathOf("blocker"), null));
    }

    [Fact]
    public void Safe_recursive_collects_files_without_the_words_once()
    {
        using var scope = new FrameworkScope();
        var root = scope.PathOf("r");
        Directory.CreateDirectory(System.IO.Path.Combine(root, "sub"));
        File.WriteAllText(System.IO.Path.Combine(root, "x.png"), "");
        File.WriteAllText(System.IO.Path.Combine(root, "x.png.meta"), "");
        File.WriteAllText(System.IO.Path.Combine(root, "sub/y.tmp"), "");

        var found = new List<string>();
        FrameworkUtility.File.SafeRecursive(root, new List<string> { "meta", ".tmp" }, ref found);
        FrameworkUtility.File.SafeRecursive(root, new List<string> { "meta", ".tmp" }, ref found);
        Assert.Equal(new[] { System.IO.Path.Combine(root, "x.png") }, found);

        var all = new List<string>();
        FrameworkUtility.File.SafeRecursive(root, new List<string>(), ref all);
        Assert.Equal(3, all.Count);
        var none = new List<string>();
        FrameworkUtility.File.SafeRecursive(scope.PathOf("missing"), null, ref none);
        Assert.Empty(none);
    }

    [Fact]
    public void Delete_folder_empties_the_tree_and_removes_it_when_asked()
    {
        using var scope = new FrameworkScope();
        Directory.CreateDirectory(scope.PathOf("d/sub/deeper"));
        File.WriteAllText(scope.PathOf("d/a"), "");
        File.WriteAllText(scope.PathOf("d/sub/deeper/b"), "");
        Assert.True(FrameworkUtility.File.DeleteFolder(scope.PathOf("d"), false));
        Assert.True(Directory.Exists(scope.PathOf("d")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(scope.PathOf("d")));
        Assert.True(FrameworkUtility.File.DeleteFolder(scope.PathOf("d"), true));
        Assert.False(Directory.Exists(scope.PathOf("d")));
        Assert.True(FrameworkUtility.File.DeleteFolder(scope.PathOf("d"), true));
    }

    [Fact]
    public void Zip_files_are_deleted_by_their_exact_extension()
    {
        using var scope = new FrameworkScope();
        Directory.CreateDirectory(scope.PathOf("z/sub"));
        foreach (var name in new[] { "a.zip", "b.ZIP", "c.zip.txt", "sub/d.zip" }) File.WriteAllText(scope.PathOf("z/" + name), "");
        FrameworkUtility.File.OnDeleteZipByFlie(scope.PathOf("z"));
        Assert.Equal(new[] { "b.ZIP", "c.zip.txt" }, Directory.GetFiles(scope.PathOf("z"), "*", SearchOption.AllDirectories).Select(System.IO.Path.GetFileName).Order());
        Assert.Throws<DirectoryNotFoundException>(() => FrameworkUtility.File.OnDeleteZipByFlie(scope.PathOf("none")));
    }

    [Fact]
    public void Path_kinds_and_sizes()
    {
        using var scope = new FrameworkScope();
        File.WriteAllBytes(scope.PathOf("f"), new byte[42]);
        Assert.Equal(1, FrameworkUtility.File.ValidPathType(""));
        Assert.Equal(1, FrameworkUtility.File.ValidPathType(null));
        Assert.Equal(2, FrameworkUtility.File.ValidPathType(scope.PathOf("f")));
        Assert.Equal(3, FrameworkUtility.File.ValidPathType(scope.Root));
        Assert.Equal(0, FrameworkUtility.File.ValidPathType(scope.PathOf("none")));
        Assert.True(FrameworkUtility.File.Exits(scope.PathOf("f")));
        Assert.False(FrameworkUtility.File.Exits(scope.Root));
        Assert.Equal(42, FrameworkUtility.File.GetFileSize(scope.PathOf("f")));
        Assert.Throws<FileNotFoundException>(() => FrameworkUtility.File.GetFileSize(scope.PathOf("none")));
    }

    public static TheoryData<string, Action> NullArguments => new()
    {
        { "path", () => FrameworkUtility.File.ReplaceSuffix(null!, ".x") },
        { "destFile", () => FrameworkUtility.File.SafeCopyFile(typeof(FileOperationsTests).Assembly.Location, null!, true) },
        { "destFile", () => FrameworkUtility.File.SafeMoveFile(typeof(FileOperationsTests).Assembly.Location, null!, true) },
        { "filesPath", () => { List<string> list = null!; FrameworkUtility.File.SafeRecursive(Path.GetTempPath(), null, ref list); } },
        { "path", () => FrameworkUtility.File.SafeReadAllBytesEx(null!) },
        { "total", () => FrameworkUtility.File.BinToUtf8(null!) },
        { "path", () => FrameworkUtility.File.GetFileSize(null!) },
    };

    [Theory]
    [MemberData(nameof(NullArguments))]
    public void Missing_arguments_are_named(string parameter, Action call)
    {
        Assert.Equal(parameter, Assert.Throws<ArgumentNullException>(call).ParamName);
    }
}
