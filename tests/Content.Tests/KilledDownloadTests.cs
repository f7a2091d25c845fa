/*
 * Runs the package tool's fetch as a child process while the fixture's server holds two of six
 * files at half, kills it, then resumes in-process through the engine. Both runs meet only in the
 * cache folder on disk. The server's request log then shows what the second run asked for.
 */
using Engine.Assets;

namespace Content.Tests;

/// <summary>A downloading process killed part-way leaves the cache sound, and the next run fetches only what is missing.</summary>
public sealed class KilledDownloadTests : IDisposable
{
    private readonly PackageFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_killed_download_resumes_with_only_the_missing_files()
    {
        for (var i = 0; i < 6; i++) _f.AddSource($"Assets/Data/f{i}.bin", PackageFixture.RandomBytes(400_000 + i, i));
        _f.BuildAndServe();
        var names = _f.Built!.Manifest.Files.Select(x => x.Name).ToArray();
        _f.Faults[names[0]] = Fault.Gate;
        _f.Faults[names[1]] = Fault.Gate;
        // This has to be the folder behind Application.persistentDataPath, because Cached and
        // Partials look there; with another one the loop below would never see progress.
        var data = Path.Combine(_f.Root, "persistent");
        using (var child = _f.StartFetch(data))
        {
            child.ErrorDataReceived += (_, _) => { };
            // Both redirected pipes are drained, since a full one would block the child.
            child.BeginErrorReadLine();
            child.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Four files complete and the two held by the server are half-way in their partial files.
            while (!(_f.Cached().Length == 4 && _f.Partials().Count(p => new FileInfo(p).Length > 0) == 2))
            {
                Assert.False(child.HasExited, "the fetch ended before it was killed");
                Assert.True(DateTime.UtcNow < deadline, "the fetch did not get part-way");
                Thread.Sleep(20);
            }
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        _f.AssertCacheSound();
        Assert.All(_f.Cached(), p => Assert.DoesNotContain(Path.GetFileName(p), names.Take(2)));

        // A gate left in place would hold the resumed transfers too.
        _f.Faults.Clear();
        // Marks where the child's requests end.
        var before = _f.Requests.Count;
        var package = _f.Prepare();
        var next = package.CreateResourceDownloader(10, 2, 60);
        Assert.Equal(names.Take(2).Order(), next.FileNames.Order());
        next.BeginDownload();
        Assert.True(_f.Wait(next).Status == OperationStatus.Succeeded, next.Error);
        var fetched = _f.Requests.Skip(before).Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToArray();
        Assert.Equal(names.Take(2).Select(n => "/" + n).Order(), fetched.Select(r => r.Path).Order());
        // A start above zero proves that the partial bytes were kept, not fetched again.
        Assert.All(fetched, r => Assert.Matches("^bytes=[1-9][0-9]*-$", r.Range));
        _f.AssertCacheSound();
    }
}
