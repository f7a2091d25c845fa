using Engine.Runtime;
using Player;

namespace EndToEnd;

/// <summary>
/// The embedded server's package and key, kept in the data folder: made once, rebuilt only when the sources
/// change, the key readable by its owner only and replaced when damaged.
/// </summary>
public sealed class EmbeddedContentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("embedded-content-test-").FullName;
    private readonly EngineLog.LogCapture _log = EngineLog.Capture();
    private readonly string _source;
    private readonly string _data;

    public EmbeddedContentTests()
    {
        EngineLog.ConsoleEnabled = false;
        _source = Path.Combine(_dir, "source");
        _data = Path.Combine(_dir, "data");
        PlayerBoot.CopyFolder(Path.Combine(AppContext.BaseDirectory, "PackageSource"), _source);
    }

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private EmbeddedContent.Prepared Prepare() =>
        EmbeddedContent.Prepare(_data, _source, new[] { "dist", "dev" }, "1.0.0", PlayerBoot.WriteServerLists);

    private static string[] Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => $"{Path.GetRelativePath(folder, f)} {File.GetLastWriteTimeUtc(f).Ticks}").Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_package_is_built_once_and_again_only_when_its_sources_change_under_the_same_key()
    {
        var first = Prepare();
        Assert.True(first.Built);
        Assert.True(File.Exists(Path.Combine(first.ServedFolder, "VelmarchHero/Environment/dev/Android/1.0.0/DefaultPackage.version")));
        Assert.True(File.Exists(Path.Combine(first.ServedFolder, "public/serverlist/serverlist.json")));
        var files = Files(first.ServedFolder);

        var second = Prepare();
        Assert.False(second.Built);
        Assert.Equal(first.ServedFolder, second.ServedFolder);
        Assert.Equal(first.PublicKeyPem, second.PublicKeyPem);
        Assert.Equal(files, Files(second.ServedFolder));

        File.AppendAllText(Path.Combine(_source, "Assets/_BundleResource/Common/GameMain.prefab.json"), "\n");
        var changed = Prepare();
        Assert.True(changed.Built);
        Assert.NotEqual(first.ServedFolder, changed.ServedFolder);
        Assert.False(Directory.Exists(first.ServedFolder), "the build of the old sources is removed");
        Assert.Equal(first.PublicKeyPem, changed.PublicKeyPem);

        var key = Path.Combine(_data, EmbeddedContent.FolderName, EmbeddedContent.KeyFileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.DoesNotContain(_log.Entries, e => e.Type != LogType.Log);
    }

    [Fact]
    public void A_damaged_key_is_made_anew_with_a_warning_and_the_package_signed_again()
    {
        var first = Prepare();
        File.WriteAllText(Path.Combine(_data, EmbeddedContent.FolderName, EmbeddedContent.KeyFileName), "-----BEGIN PRIVATE KEY-----\nbroken\n-----END PRIVATE KEY-----\n");
        var next = Prepare();
        Assert.True(next.Built);
        Assert.NotEqual(first.PublicKeyPem, next.PublicKeyPem);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("signing key", StringComparison.Ordinal) && e.Text.Contains("made anew", StringComparison.Ordinal));
        Assert.False(Prepare().Built);
    }

    [Fact]
    public void A_public_key_file_that_does_not_match_the_private_key_is_written_again_with_a_warning()
    {
        var first = Prepare();
        Assert.Equal(first.PublicKeyPem.Trim(), EmbeddedContent.KeptPublicKey(_data));
        var pub = Path.Combine(_data, EmbeddedContent.FolderName, EmbeddedContent.KeyFileName + ".pub");
        var (other, otherPem) = Content.KeyTool.CreateEphemeral();
        other.Dispose();
        File.WriteAllText(pub, otherPem);
        Assert.Equal(otherPem.Trim(), EmbeddedContent.KeptPublicKey(_data));

        var next = Prepare();
        Assert.False(next.Built);
        Assert.Equal(first.PublicKeyPem, next.PublicKeyPem);
        Assert.Equal(first.PublicKeyPem.Trim(), EmbeddedContent.KeptPublicKey(_data));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("did not match its private key", StringComparison.Ordinal));
    }
}
