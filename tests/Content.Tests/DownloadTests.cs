using Engine.Assets;
using Engine.Runtime;
using Tests.Shared;

namespace Content.Tests;

public sealed class DownloadTests : IDisposable
{
    private readonly PackageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private const string GameMain = "Assets/_BundleResource/Common/GameMain.prefab.json";
    private const string Code = "Assets/_BundleResource/Codes/GameLogic.dll.bytes";

    private void AddSample(int extraFiles = 3, int size = 200_000)
    {
        _f.AddSource(GameMain, """{ "name": "GameMain", "children": [ { "name": "Child" } ] }""");
        _f.AddSource(Code, PackageFixture.RandomBytes(size, 1));
        for (var i = 0; i < extraFiles; i++) _f.AddSource($"Assets/Data/file{i}.bin", PackageFixture.RandomBytes(size + i * 1000, 10 + i));
    }

    private ResourceDownloaderOperation Download(ResourcePackage package, out List<DownloadErrorData> errors, out List<DownloadUpdateData> progress,
        int parallel = 10, int retries = 2, int timeout = 60, Action<ResourceDownloaderOperation>? asked = null)
    {
        var d = package.CreateResourceDownloader(parallel, retries, timeout);
        asked?.Invoke(d);
        var e = new List<DownloadErrorData>();
        var p = new List<DownloadUpdateData>();
        d.DownloadErrorCallback = x =>
        {
            Assert.True(EngineLoop.IsMainThread);
            e.Add(x);
        };
        d.DownloadProgressCallback = x =>
        {
            Assert.True(EngineLoop.IsMainThread);
            p.Add(x);
        };
        d.BeginDownload();
        _f.Wait(d, 120);
        errors = e;
        progress = p;
        return d;
    }

    [Fact]
    public void Full_download_then_assets_load_and_the_second_run_downloads_nothing()
    {
        AddSample();
        var built = _f.BuildAndServe();
        var package = _f.Prepare();
        Assert.Equal(built.Version, package.GetPackageVersion());
        Assert.Contains(_f.Requests, r => r.Path == "/DefaultPackage.version" && r.Query.StartsWith("?t=", StringComparison.Ordinal));

        var downloader = package.CreateResourceDownloader(10, 3, 60);
        Assert.Equal((5, built.Manifest.TotalBytes), (downloader.TotalDownloadCount, downloader.TotalDownloadBytes));
        var d = Download(package, out var errors, out var progress);
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Empty(errors);
        Assert.NotEmpty(progress);
        Assert.Equal(built.Manifest.TotalBytes, progress[^1].CurrentDownloadBytes);
        Assert.Equal(1f, progress[^1].Progress);
        Assert.True(progress.Select(p => p.CurrentDownloadBytes).SequenceEqual(progress.Select(p => p.CurrentDownloadBytes).Order()), "progress never goes back");
        _f.AssertCacheSound();
        Assert.Equal(5, _f.Cached().Length);

        var text = _f.Wait(package.LoadAssetAsync<TextAsset>(Code));
        Assert.Equal(PackageFixture.RandomBytes(200_000, 1), text.GetAssetObject<TextAsset>()!.bytes);
        var template = _f.Wait(package.LoadAssetAsync<Prefab>("Assets/_BundleResource/Common/GameMain"));
        Assert.True(template.Status == OperationStatus.Succeeded, template.Error);
        var go = template.InstantiateSync();
        Assert.Equal("GameMain", go.name);
        Assert.NotNull(go.transform.Find("Child"));

        var missing = _f.Wait(package.LoadAssetAsync<TextAsset>("Assets/Nope.txt"));
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Null(missing.AssetObject);
        Assert.Contains("'Assets/Nope.txt' is not in the manifest", missing.ErrorDetail);

        // The next start: the cached manifest is active at once and nothing is fetched again.
        _f.Restart();
        var before = _f.Requests.Count;
        var again = _f.Prepare();
        Assert.Equal(built.Version, again.GetPackageVersion());
        var second = again.CreateResourceDownloader(10, 3, 60);
        Assert.Equal((0, 0L), (second.TotalDownloadCount, second.TotalDownloadBytes));
        second.BeginDownload();
        _f.Wait(second);
        Assert.Equal(OperationStatus.Succeeded, second.Status);
        Assert.DoesNotContain(_f.Requests.Skip(before), r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ForeignEntry.Kinds), MemberType = typeof(ForeignEntry))]
    public void A_start_over_what_is_no_file_of_the_cache_at_a_cached_name_downloads_the_file_there_and_loads_it(ForeignKind kind)
    {
        AddSample(extraFiles: 1);
        _f.BuildAndServe();
        Assert.True(Download(_f.Prepare(), out _, out _).Status == OperationStatus.Succeeded);
        var name = _f.FileOf(Code);
        var path = Path.Combine(_f.CacheFiles, name);
        var outside = Path.Combine(_f.Root, "elsewhere", name);
        var bundle = File.ReadAllBytes(path);
        ForeignEntry.Lay(path, kind, outside);

        // The next start, as the player's boot goes: the downloader of what is missing, then the loads.
        _f.Restart();
        _f.Log.Clear();
        var package = _f.Prepare();
        var d = Download(package, out var errors, out _);
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Empty(errors);
        Assert.Equal([name], d.FileNames);
        var text = _f.Wait(package.LoadAssetAsync<TextAsset>(Code));
        Assert.True(text.Status == OperationStatus.Succeeded, text.Error);
        Assert.Equal(PackageFixture.RandomBytes(200_000, 1), text.GetAssetObject<TextAsset>()!.bytes);
        Assert.True(FileKinds.TryStat(path, out var entry, out _, followLinks: false) && entry.Kind == FileKinds.Kind.File, $"{path} is {entry.Kind}");
        _f.AssertCacheSound();
        Assert.Equal(bundle, File.ReadAllBytes(path));
        if (kind == ForeignKind.LinkOut) Assert.Equal(bundle, File.ReadAllBytes(outside));
        Assert.DoesNotContain(_f.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_dead_main_server_falls_back_for_version_manifest_and_files()
    {
        AddSample(extraFiles: 1);
        _f.BuildAndServe();
        var dead = $"http://127.0.0.1:{FreePort()}";
        var package = _f.InitPackage(mainBase: dead, fallbackBase: _f.BaseUrl);
        var version = _f.Wait(package.RequestPackageVersionAsync(true, 10));
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        var update = _f.Wait(package.UpdatePackageManifestAsync(version.PackageVersion, 10));
        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);
        var d = Download(package, out var errors, out _, retries: 1);
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(Fault.ResetMidFile, "after")]
    [InlineData(Fault.Status500, "answered HTTP 500")]
    [InlineData(Fault.Stall, "sent no bytes for 1 s")]
    [InlineData(Fault.Crawl, "sent only")]
    [InlineData(Fault.WrongBytes, "SHA-256")]
    [InlineData(Fault.ShortBody, "ended the body after")]
    [InlineData(Fault.LongerLength, "announced")]
    [InlineData(Fault.ShorterLength, "announced")]
    [InlineData(Fault.OversizeBody, "sent more than")]
    public void A_faulty_file_is_retried_then_reported_once_and_never_enters_the_cache(Fault fault, string reason)
    {
        AddSample();
        _f.BuildAndServe();
        var bad = _f.FileOf(Code);
        _f.Faults[bad] = fault;
        var package = _f.Prepare();
        var d = Download(package, out var errors, out _, retries: 2, timeout: 1);

        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Equal(bad, Assert.Single(errors).FileName);
        Assert.Equal(bad, Assert.Single(d.Failures).FileName);
        Assert.Contains(bad, d.ErrorDetail);
        Assert.Contains(reason, errors[0].ErrorInfo);
        Assert.Equal(3, _f.RequestsFor(bad));
        Assert.False(File.Exists(Path.Combine(_f.CacheFiles, bad)));
        Assert.Equal(4, d.CurrentDownloadCount);
        Assert.Equal(d.TotalDownloadBytes - _f.Built!.Manifest.FindFile(bad)!.Size, d.CurrentDownloadBytes);
        _f.AssertCacheSound();
        Assert.Single(_f.Log.Entries, e => e.Type == LogType.Warning && e.Text.Contains(bad));

        // Once the server behaves, a new downloader fetches just that file.
        _f.Faults.Clear();
        var retry = Download(package, out var none, out _);
        Assert.True(retry.Status == OperationStatus.Succeeded, retry.Error);
        Assert.Equal(1, retry.TotalDownloadCount);
        Assert.Empty(none);
        _f.AssertCacheSound();
    }

    [Fact]
    public void Every_fault_at_once_reports_each_file_once_and_calls_back_once_after_all_transfers_stop()
    {
        var faults = new[] { Fault.ResetMidFile, Fault.Status500, Fault.Stall, Fault.WrongBytes, Fault.ShortBody, Fault.LongerLength, Fault.ShorterLength, Fault.OversizeBody };
        for (var i = 0; i < faults.Length + 2; i++) _f.AddSource($"Assets/Data/f{i}.bin", PackageFixture.RandomBytes(100_000 + i, i));
        _f.BuildAndServe();
        var names = _f.Built!.Manifest.Files.Select(x => x.Name).ToArray();
        for (var i = 0; i < faults.Length; i++) _f.Faults[names[i]] = faults[i];
        var package = _f.Prepare();

        var d = Download(package, out var errors, out _, parallel: 10, retries: 1, timeout: 1);
        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Single(errors);
        Assert.Equal(names.Take(faults.Length).Order(), d.Failures.Select(x => x.FileName).Order());
        foreach (var n in names.Take(faults.Length)) Assert.Equal(2, _f.RequestsFor(n));
        Assert.Equal(2, _f.Cached().Length);
        _f.AssertCacheSound();
    }

    [Theory]
    [InlineData(Fault.ResetOnce)]
    [InlineData(Fault.CrawlOnce)]
    public void A_broken_or_crawling_transfer_resumes_with_a_range_request(Fault fault)
    {
        AddSample(extraFiles: 0, size: 2_000_000);
        _f.BuildAndServe();
        var file = _f.FileOf(Code);
        _f.Faults[file] = fault;
        var package = _f.Prepare();
        var d = Download(package, out var errors, out _, retries: 2, timeout: fault == Fault.CrawlOnce ? 1 : 60);
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Empty(errors);
        var asked = _f.Requests.Where(r => r.Path.EndsWith(file, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, asked.Length);
        Assert.Null(asked[0].Range);
        Assert.Matches("^bytes=[1-9][0-9]*-$", asked[1].Range);
        _f.AssertCacheSound();
    }

    [Fact]
    public void Redirects_to_another_host_are_followed_and_a_resumed_transfer_keeps_its_range()
    {
        AddSample(extraFiles: 0, size: 2_000_000);
        _f.BuildAndServe();
        var file = _f.FileOf(Code);
        _f.Faults[file] = Fault.ResetOnce;
        var package = _f.InitPackage(mainBase: _f.MovedUrl);
        var version = _f.Wait(package.RequestPackageVersionAsync(true, 10));
        Assert.True(version.Status == OperationStatus.Succeeded, version.ErrorDetail);
        Assert.True(_f.Wait(package.UpdatePackageManifestAsync(version.PackageVersion, 10)).Status == OperationStatus.Succeeded);
        var d = Download(package, out var errors, out _, retries: 2, timeout: 60);
        Assert.True(d.Status == OperationStatus.Succeeded, d.ErrorDetail);
        Assert.Empty(errors);
        var asked = _f.Requests.Where(r => r.Path.EndsWith(file, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, asked.Length);
        Assert.Matches("^bytes=[1-9][0-9]*-$", asked[1].Range);
        Assert.Equal(_f.Requests.Count, _f.RedirectedCount);
        _f.AssertCacheSound();
    }

    [Fact]
    public void A_partial_file_in_the_folder_older_versions_used_is_taken_over_and_resumed()
    {
        AddSample(extraFiles: 1);
        _f.BuildAndServe();
        var file = _f.FileOf(Code);
        var package = _f.Prepare();
        var old = Path.Combine(_f.CacheRoot, "downloading");
        Directory.CreateDirectory(old);
        var bytes = File.ReadAllBytes(Path.Combine(_f.Out, file));
        File.WriteAllBytes(Path.Combine(old, file + ".part"), bytes[..(bytes.Length / 2)]);
        File.WriteAllBytes(Path.Combine(old, "gone_version.bundle.part"), [1, 2, 3]);

        var d = Download(package, out var errors, out _);
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Equal($"bytes={bytes.Length / 2}-", _f.Requests.Single(r => r.Path == "/" + file).Range);
        Assert.False(Directory.Exists(old));
        Assert.Empty(_f.Partials());
        _f.AssertCacheSound();
    }

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.NoRange)]
    public void A_resumed_download_counts_only_the_bytes_it_transfers(Fault fault)
    {
        AddSample(extraFiles: 1, size: 1_000_000);
        _f.BuildAndServe();
        var file = _f.Built!.Manifest.FindFile(_f.FileOf(Code))!;
        var package = _f.Prepare();
        // A killed run left 600,000 bytes of the file.
        Directory.CreateDirectory(_f.CacheFiles);
        const int kept = 600_000;
        File.WriteAllBytes(Path.Combine(_f.CacheFiles, $".{file.Name}.part"), File.ReadAllBytes(Path.Combine(_f.Out, file.Name))[..kept]);
        _f.Faults[file.Name] = fault;

        var d = Download(package, out var errors, out var progress, asked: created =>
            Assert.Equal(_f.Built.Manifest.TotalBytes - kept, created.TotalDownloadBytes));
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Empty(errors);
        Assert.Equal($"bytes={kept}-", _f.Requests.Single(r => r.Path == "/" + file.Name).Range);
        // A server that ignores the range sends the kept bytes again: they are this download's too.
        var transferred = _f.Built.Manifest.TotalBytes - (fault == Fault.NoRange ? 0 : kept);
        Assert.Equal((transferred, transferred, 1f), (progress[^1].TotalDownloadBytes, progress[^1].CurrentDownloadBytes, progress[^1].Progress));
        Assert.All(progress, p => Assert.InRange(p.CurrentDownloadBytes, 0, p.TotalDownloadBytes));
        Assert.True(progress.Select(p => p.CurrentDownloadBytes).SequenceEqual(progress.Select(p => p.CurrentDownloadBytes).Order()), "progress never goes back");
        _f.AssertCacheSound();
    }

    [Fact]
    public void Silence_times_out_but_a_slow_steady_transfer_above_the_floor_and_longer_than_the_time_out_completes()
    {
        _f.AddSource("Assets/slow.bin", PackageFixture.RandomBytes(40_000, 3));
        _f.BuildAndServe();
        _f.Faults[_f.FileOf("Assets/slow.bin")] = Fault.Trickle;
        var package = _f.Prepare();
        var d = Download(package, out var errors, out _, retries: 0, timeout: 1);
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Empty(errors);
    }

    [Fact]
    public void Quitting_while_a_download_waits_for_its_start_is_no_error()
    {
        _f.AddSource("Assets/Data/f.bin", PackageFixture.RandomBytes(1000, 1));
        _f.BuildAndServe();
        var d = _f.Prepare().CreateResourceDownloader(10, 2, 60);
        Assert.True(d.TotalDownloadCount > 0);
        // The player quits at the size question: the engine stops the downloader that was never begun.
        _f.Host.Reset();
        Assert.Empty(_f.Log.OfType(LogType.Error));
        d.CancelDownload();
        Assert.Empty(_f.Log.OfType(LogType.Error));
    }

    [Fact]
    public void A_cancelled_download_leaves_no_partial_file_in_the_cache_and_the_next_run_fetches_only_what_is_missing()
    {
        for (var i = 0; i < 6; i++) _f.AddSource($"Assets/Data/f{i}.bin", PackageFixture.RandomBytes(300_000 + i, i));
        _f.BuildAndServe();
        var names = _f.Built!.Manifest.Files.Select(x => x.Name).ToArray();
        _f.Faults[names[0]] = Fault.Gate;
        _f.Faults[names[1]] = Fault.Gate;
        var package = _f.Prepare();
        var d = package.CreateResourceDownloader(10, 2, 60);
        var errors = 0;
        d.DownloadErrorCallback = _ => errors++;
        d.BeginDownload();
        var gatedBytes = _f.Built.Manifest.Files.Take(2).Sum(x => x.Size / 2);
        var otherBytes = _f.Built.Manifest.Files.Skip(2).Sum(x => x.Size);
        Assert.True(_f.Host.RunUntilReal(() => d.CurrentDownloadCount == 4 && d.CurrentDownloadBytes >= otherBytes + gatedBytes, TimeSpan.FromSeconds(30)));
        d.CancelDownload();
        _f.Wait(d);
        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Contains("cancelled", d.ErrorDetail);
        Assert.Equal(0, errors);
        Assert.Equal(4, _f.Cached().Length);
        _f.AssertCacheSound();

        _f.Restart();
        _f.Faults.Clear();
        var before = _f.Requests.Count;
        var next = _f.Prepare().CreateResourceDownloader(10, 2, 60);
        Assert.Equal(names.Take(2).Order(), next.FileNames.Order());
        next.BeginDownload();
        _f.Wait(next);
        Assert.True(next.Status == OperationStatus.Succeeded, next.Error);
        var fetched = _f.Requests.Skip(before).Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToArray();
        Assert.Equal(names.Take(2).Select(n => "/" + n).Order(), fetched.Select(r => r.Path).Order());
        // The halves kept from the cancelled run are not fetched again.
        Assert.All(fetched, r => Assert.Matches("^bytes=[1-9][0-9]*-$", r.Range));
        _f.AssertCacheSound();
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
