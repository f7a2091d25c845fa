using Engine.Runtime;
using Framework;

namespace Core.Tests.Framework;

public class PathsAndFoldersTests
{
    [Theory]
    [InlineData(@"a\b\c", "a/b/c")]
    [InlineData("a/b", "a/b")]
    [InlineData(null, null)]
    public void Regular_paths_use_forward_slashes(string? path, string? expected)
    {
        Assert.Equal(expected, FrameworkUtility.Path.GetRegularPath(path));
        Assert.Equal(expected, FrameworkUtility.File.GetPath(path));
    }

    [Theory]
    [InlineData("content://a/b", "content://a/b")]
    [InlineData("jar:file:///a!/b", "jar:file:///a!/b")]
    [InlineData(@"\data\x", "file:///data/x")]
    [InlineData("/data/a.txt", "file:///data/a.txt")]
    [InlineData(@"C:\x\y.txt", "file:///C:/x/y.txt")]
    [InlineData("rel/a.txt", "file:///rel/a.txt")]
    [InlineData(null, null)]
    public void Remote_paths_get_a_file_scheme_unless_they_have_one(string? path, string? expected)
    {
        Assert.Equal(expected, FrameworkUtility.Path.GetRemotePath(path));
    }

    [Theory]
    [InlineData("dir.old/file", ".bin", "dir.old/file.bin")]
    [InlineData(@"dir.old\file", ".bin", @"dir.old\file.bin")]
    [InlineData("a/b.txt", ".json", "a/b.json")]
    [InlineData("a/b.tar.gz", ".x", "a/b.tar.x")]
    [InlineData("noext", ".x", "noext.x")]
    [InlineData(".hidden", ".x", ".x")]
    public void Replace_suffix_only_looks_at_the_last_path_element(string path, string suffix, string expected)
    {
        Assert.Equal(expected, FrameworkUtility.File.ReplaceSuffix(path, suffix));
    }

    [Theory]
    [InlineData("UI/Main/Icon", "UI/Main:Icon")]
    [InlineData("a/b/", "a/b/")]
    [InlineData("a:b/c", "a:b/c")]
    [InlineData("icon", "icon")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Resource_paths_put_a_colon_before_the_last_element(string? path, string? expected)
    {
        Assert.Equal(expected, FrameworkUtility.File.ProcessResPath(path));
    }

    [Fact]
    public void Folders_are_taken_from_the_platform_once()
    {
        using var scope = new FrameworkScope();
        var persistent = Application.persistentDataPath;
        Assert.Equal(persistent, FrameworkUtility.Path.PersistentDataPath);
        Assert.Equal(persistent + "/GameData/", FrameworkUtility.Path.LocalizedDataPath);
        Assert.Equal(persistent + "/GameData/CDN", FrameworkUtility.Path.LocalizedCDNDataPath);

        Application.temporaryCachePath = scope.PathOf("cache/deeper");
        Assert.Equal(scope.PathOf("cache/deeper"), FrameworkUtility.Path.CachePath);
        Assert.True(Directory.Exists(scope.PathOf("cache/deeper")));

        Application.persistentDataPath = scope.PathOf("elsewhere");
        Assert.Equal(persistent, FrameworkUtility.Path.PersistentDataPath);
        Assert.Equal(Application.dataPath + "!assets/x.bin", FrameworkUtility.File.GetPersistentDataPlatformPath("x.bin"));
    }

    [Fact]
    public void Path_join_follows_the_base_rule()
    {
        Assert.Equal("a/b", System.IO.Path.Combine("a", "b"));
        Assert.Equal("a/b", System.IO.Path.Combine("a/", "b"));
        Assert.Equal("/b", System.IO.Path.Combine("a", "/b"));
    }

    [Fact]
    public void Remove_empty_directory_removes_empty_branches_and_keeps_folders_with_files()
    {
        using var scope = new FrameworkScope();
        var root = scope.PathOf("tree");
        Directory.CreateDirectory(System.IO.Path.Combine(root, "empty/deeper"));
        Directory.CreateDirectory(System.IO.Path.Combine(root, "full/gone"));
        File.WriteAllText(System.IO.Path.Combine(root, "full/keep.txt"), "x");
        File.WriteAllText(System.IO.Path.Combine(root, "top.txt"), "x");

        Assert.False(FrameworkUtility.Path.RemoveEmptyDirectory(root));
        Assert.False(Directory.Exists(System.IO.Path.Combine(root, "empty")));
        Assert.False(Directory.Exists(System.IO.Path.Combine(root, "full/gone")));
        Assert.True(File.Exists(System.IO.Path.Combine(root, "full/keep.txt")));

        var onlyEmpty = scope.PathOf("hollow");
        Directory.CreateDirectory(System.IO.Path.Combine(onlyEmpty, "a/b"));
        Directory.CreateDirectory(System.IO.Path.Combine(onlyEmpty, "c"));
        Assert.True(FrameworkUtility.Path.RemoveEmptyDirectory(onlyEmpty));
        Assert.False(Directory.Exists(onlyEmpty));
        Assert.False(FrameworkUtility.Path.RemoveEmptyDirectory(onlyEmpty));
        Assert.Equal("Directory name is invalid.", Assert.Throws<FrameworkException>(() => FrameworkUtility.Path.RemoveEmptyDirectory("")).Message);
    }

    [Fact]
    public void Delete_and_clear_answer_false_for_a_missing_folder_and_wrap_failures()
    {
        using var scope = new FrameworkScope();
        var missing = scope.PathOf("missing");
        Assert.False(FrameworkUtility.Folder.DeleteFolder(missing));
        Assert.False(FrameworkUtility.Folder.ClearFolder(missing));

        var folder = scope.PathOf("f");
        Directory.CreateDirectory(System.IO.Path.Combine(folder, "sub/deeper"));
        File.WriteAllText(System.IO.Path.Combine(folder, "a.txt"), "a");
        File.WriteAllText(System.IO.Path.Combine(folder, "sub/b.txt"), "b");
        Assert.True(FrameworkUtility.Folder.ClearFolder(folder));
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        Assert.True(FrameworkUtility.Folder.DeleteFolder(folder));
        Assert.False(FrameworkUtility.Folder.Exist(folder));
    }

    [Theory]
    [InlineData("src")]
    [InlineData("src/")]
    public void Copy_files_to_root_keeps_the_place_below_the_root(string sourceRoot)
    {
        using var scope = new FrameworkScope();
        Directory.CreateDirectory(scope.PathOf("src/sub"));
        File.WriteAllText(scope.PathOf("src/sub/a.txt"), "a");
        File.WriteAllText(scope.PathOf("src/top.txt"), "t");
        Directory.CreateDirectory(scope.PathOf("dst/sub"));
        File.WriteAllText(scope.PathOf("dst/sub/a.txt"), "old");

        Assert.True(FrameworkUtility.Folder.CopyFilesToRootPath(scope.PathOf(sourceRoot), scope.PathOf("dst"), SearchOption.AllDirectories));
        Assert.Equal("a", File.ReadAllText(scope.PathOf("dst/sub/a.txt")));
        Assert.Equal("t", File.ReadAllText(scope.PathOf("dst/top.txt")));

        Assert.True(FrameworkUtility.Folder.CopyFiles(scope.PathOf(sourceRoot), scope.PathOf("flat"), SearchOption.AllDirectories));
        Assert.Equal(new[] { "a.txt", "top.txt" }, Directory.GetFiles(scope.PathOf("flat")).Select(System.IO.Path.GetFileName).Order());
        Assert.Throws<DirectoryNotFoundException>(() => FrameworkUtility.Folder.CopyFiles(scope.PathOf("nowhere"), scope.PathOf("flat"), SearchOption.TopDirectoryOnly));
    }

    [Fact]
    public void Copy_folder_copies_the_tree_and_not_into_itself()
    {
        using var scope = new FrameworkScope();
        Assert.False(FrameworkUtility.Folder.CopyFolder(scope.PathOf("none"), scope.PathOf("out")));
        Directory.CreateDirectory(scope.PathOf("src/a/b"));
        File.WriteAllText(scope.PathOf("src/a/b/f.txt"), "f");
        File.WriteAllText(scope.PathOf("src/g.txt"), "g");

        Assert.True(FrameworkUtility.Folder.CopyFolder(scope.PathOf("src"), scope.PathOf("out")));
        Assert.Equal("f", File.ReadAllText(scope.PathOf("out/a/b/f.txt")));
        Assert.Equal("g", File.ReadAllText(scope.PathOf("out/g.txt")));

        Assert.True(FrameworkUtility.Folder.CopyFolder(scope.PathOf("src"), scope.PathOf("src/copy")));
        Assert.Equal("f", File.ReadAllText(scope.PathOf("src/copy/a/b/f.txt")));
        Assert.False(Directory.Exists(scope.PathOf("src/copy/copy")));
    }
}
