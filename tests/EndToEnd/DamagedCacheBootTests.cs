using Engine.Runtime;
using Launch;
using Tests.Shared;

namespace EndToEnd;

/// <summary>
/// A package file in the cache damaged on disk after a good boot (same size, one bit changed): the next boot
/// finds it at load, removes it, says which file failed, and its retry fetches the file again (asking the size
/// first) and reaches the game in the same run.
/// </summary>
public sealed class DamagedCacheBootTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("boot-damaged-cache-").FullName;
    private readonly ContentHost _content;

    public DamagedCacheBootTests() => _content = new ContentHost(_root);

    public void Dispose()
    {
        _content.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "Assets/_BundleResource/Codes/GameLogic.dll.bytes", "The game-logic assembly \"GameLogic\" is missing from the package" },
        { AssetConfig.GameMain, $"The entry object '{AssetConfig.GameMain}' could not be loaded" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_cached_file_is_named_and_the_retry_downloads_it_again_and_reaches_the_game(string location, string failure)
    {
        var file = _content.Built.Manifest.FindFile(_content.Built.Manifest.FindAsset(location)!.File)!;
        string data;
        using (var cold = new BootFixture(_root))
        {
            cold.Start(contentUrl: _content.Url, contentKey: _content.KeyFile);
            cold.DriveToGame();
            data = Application.persistentDataPath;
        }
        var cached = Assert.Single(Directory.GetFiles(data, file.Name, SearchOption.AllDirectories));
        var bytes = File.ReadAllBytes(cached);
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(cached, bytes);
        var fetchedBefore = _content.Count(file.Name);

        using var fx = new BootFixture(_root);
        fx.Start(contentUrl: _content.Url, contentKey: _content.KeyFile);
        var dialog = fx.DriveToDialog(t => t.Contains(failure, StringComparison.Ordinal), "the dialog of the damaged " + file.Name);
        Assert.Contains(fx.Log.OfType(LogType.Error), e => e.Text.Contains($"Package file {file.Name} in the cache failed its check", StringComparison.Ordinal));
        Assert.Equal(0, fx.SizeQuestions());
        Assert.False(File.Exists(cached));

        BootFixture.Click(dialog, "Confirm");
        fx.DriveToGame();
        Assert.Equal(1, fx.SizeQuestions());
        Assert.Equal(fetchedBefore + 1, _content.Count(file.Name));
        Assert.Equal(file.Sha256, Engine.Assets.PackageFiles.HashFile(cached), StringComparer.OrdinalIgnoreCase);
        Assert.Equal(LaunchState.Clear, fx.State());
        Assert.True(fx.Log.Contains("dll:GameLogic - 更新成功"));
    }
}
