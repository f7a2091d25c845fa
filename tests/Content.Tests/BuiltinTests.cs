using Engine.Assets;
using Engine.Runtime;

namespace Content.Tests;

/// <summary>Package files shipped in the read-only data folder are used in place and never downloaded.</summary>
public sealed class BuiltinTests : IDisposable
{
    private readonly PackageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private string ShipBuiltin(params string[] only)
    {
        var builtin = Path.Combine(Application.streamingAssetsPath, "Packages", "DefaultPackage");
        Directory.CreateDirectory(builtin);
        foreach (var file in Directory.GetFiles(_f.Out))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".bundle", StringComparison.Ordinal) && only.Length > 0 && !only.Contains(name)) continue;
            File.Copy(file, Path.Combine(builtin, name));
        }
        return builtin;
    }

    [Fact]
    public void Host_mode_starts_from_the_built_in_manifest_and_downloads_only_files_not_shipped()
    {
        Application.streamingAssetsPath = Path.Combine(_f.Root, "streaming");
        _f.AddSource("Assets/shipped.txt", "in the player");
        _f.AddSource("Assets/remote.bin", PackageFixture.RandomBytes(20_000, 9));
        var built = _f.BuildAndServe(version: "v1");
        ShipBuiltin(_f.FileOf("Assets/shipped.txt"));

        var package = _f.InitPackage();
        Assert.Equal("v1", package.GetPackageVersion());
        var shipped = _f.Wait(package.LoadAssetAsync<TextAsset>("Assets/shipped.txt"));
        Assert.Equal("in the player", shipped.GetAssetObject<TextAsset>()!.text);

        var d = package.CreateResourceDownloader(10, 1, 10);
        Assert.Equal(new[] { _f.FileOf("Assets/remote.bin") }, d.FileNames);
        d.BeginDownload();
        Assert.Equal(OperationStatus.Succeeded, _f.Wait(d).Status);
        Assert.DoesNotContain(_f.Requests, r => r.Path.EndsWith(_f.FileOf("Assets/shipped.txt"), StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_f.CacheFiles, _f.FileOf("Assets/shipped.txt"))));
        Assert.Equal(built.Manifest.FindFile(_f.FileOf("Assets/remote.bin"))!.Size, new FileInfo(Path.Combine(_f.CacheFiles, _f.FileOf("Assets/remote.bin"))).Length);
    }

    [Fact]
    public void Offline_mode_loads_built_in_files_and_has_nothing_to_download()
    {
        Application.streamingAssetsPath = Path.Combine(_f.Root, "streaming");
        _f.AddSource("Assets/UI/Panel.prefab.json", """{ "name": "Panel" }""");
        _f.BuildAndServe(version: "v3");
        ShipBuiltin();
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage("DefaultPackage");
        var init = _f.Wait(package.InitializeAsync(new OfflinePlayModeParameters
        {
            BuiltinFileSystemParameters = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters() with { ManifestPublicKey = _f.PublicKey },
        }));
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        var version = _f.Wait(package.RequestPackageVersionAsync());
        Assert.Equal("v3", version.PackageVersion);
        Assert.Equal(OperationStatus.Succeeded, _f.Wait(package.UpdatePackageManifestAsync("v3")).Status);
        Assert.Equal(OperationStatus.Failed, _f.Wait(package.UpdatePackageManifestAsync("v4")).Status);
        Assert.Equal(0, package.CreateResourceDownloader(10, 1, 10).TotalDownloadCount);
        var panel = _f.Wait(package.LoadAssetAsync<Prefab>("Assets/UI/Panel"));
        Assert.Equal("Panel", panel.InstantiateSync().name);
        Assert.Empty(_f.Requests);
    }
}
