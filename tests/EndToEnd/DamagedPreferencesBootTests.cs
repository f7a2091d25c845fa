using Engine.Runtime;
using Launch;
using Tests.Shared;

namespace EndToEnd;

/// <summary>A damaged preference file in a data folder the player cannot change: reported, read as empty, and the boot reaches the game.</summary>
public sealed class DamagedPreferencesBootTests : IDisposable
{
    private readonly BootFixture _fx = new();
    private readonly ContentHost _content;

    public DamagedPreferencesBootTests() => _content = new ContentHost(_fx.Root);

    public void Dispose()
    {
        _fx.Dispose();
        _content.Dispose();
    }

    [LockedFolderFact(FolderLock.Immutable)]
    public void A_damaged_preference_file_that_cannot_be_moved_aside_is_read_as_empty_and_the_boot_goes_on()
    {
        var data = Application.persistentDataPath;
        // The folder itself takes no new names; the package cache below it stays writable.
        Directory.CreateDirectory(Path.Combine(data, "Packages"));
        File.WriteAllText(PlayerPrefs.FilePath, "{ damaged");
        using (LockedFolder.Apply(data, FolderLock.Immutable))
        {
            _fx.Start(contentUrl: _content.Url, contentKey: _content.KeyFile);
            _fx.DriveToGame();
        }
        Assert.Equal(LaunchState.Clear, _fx.State());
        var line = Assert.Single(_fx.Log.OfType(LogType.Error), e => e.Text.StartsWith("Preference file ", StringComparison.Ordinal)).Text;
        Assert.Contains("could not be moved", line);
        Assert.Contains(_fx.Log.OfType(LogType.Error), e => e.Text.StartsWith("Could not save the language preference", StringComparison.Ordinal));
        Assert.Equal("{ damaged", File.ReadAllText(PlayerPrefs.FilePath));
    }
}
