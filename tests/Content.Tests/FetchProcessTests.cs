using Engine.Assets;

namespace Content.Tests;

/// <summary>The package tool's fetch as a real process over a data folder that already holds a cache.</summary>
public sealed class FetchProcessTests : IDisposable
{
    private readonly PackageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private string Data => Path.Combine(_f.Root, "persistent");

    private string CachedFile(string name) => Path.Combine(Data, "Packages", "DefaultPackage", "files", name);

    private string[] Build(int files = 4)
    {
        for (var i = 0; i < files; i++) _f.AddSource($"Assets/Data/f{i}.bin", PackageFixture.RandomBytes(100_000 + i, i));
        _f.BuildAndServe();
        return _f.Built!.Manifest.Files.Select(x => x.Name).ToArray();
    }

    [Fact]
    public void A_cached_file_with_one_flipped_byte_is_found_removed_and_fetched_again_before_the_fetch_says_done()
    {
        var names = Build();
        var (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);

        var damaged = CachedFile(names[2]);
        var bytes = File.ReadAllBytes(damaged);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(damaged, bytes);
        var before = _f.Requests.Count;

        (exit, output) = _f.RunFetch(Data);
        Assert.True(exit == 0, output);
        Assert.Contains($"Package file {names[2]} in the cache failed its check (its SHA-256 is", output);
        Assert.Contains("done: 3 cached files checked (size and SHA-256), 1 downloaded and checked", output);
        var fetched = _f.Requests.Skip(before).Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => r.Path).ToArray();
        Assert.Equal(["/" + names[2]], fetched);
        Assert.Equal(_f.Built!.Manifest.FindFile(names[2])!.Sha256, PackageFiles.HashFile(damaged));
    }
}
