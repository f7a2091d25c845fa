/*
 * Runs a ResourcePackage in editor simulation, where assets come straight from a source folder
 * instead of downloaded bundles. Simulate writes a small folder and brings a default package to
 * the initialised state; Load starts an asynchronous load and lets the host run frames until the
 * handle is done. Asynchronous operations finish only while frames run, so the tests follow them
 * with RunUntilReal before reading a result. The tests cover the package steps, refused locations,
 * synchronous and asynchronous loads, unloading and the package manager's own checks.
 */
using Engine.Assets;
using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Tests.Assets;

public sealed class EditorSimulationTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The manager is initialised before a package is created, and the package must finish its own
    /// initialisation before it can load. A failure in any of this ends the test here, not in a
    /// later assertion.
    /// </summary>
    private ResourcePackage Simulate()
    {
        var src = Path.Combine(_f.Root, "src");
        Directory.CreateDirectory(Path.Combine(src, "Assets", "Codes"));
        File.WriteAllText(Path.Combine(src, "Assets", "GameMain.prefab.json"), """{ "name": "GameMain", "children": [ { "name": "Body" } ] }""");
        File.WriteAllBytes(Path.Combine(src, "Assets", "Codes", "GameLogic.dll.bytes"), new byte[] { 7, 8, 9 });
        // Lies beside the source folder, not in it, so '../outside.txt' names a file that does
        // exist and only the location check can refuse it.
        File.WriteAllText(Path.Combine(_f.Root, "outside.txt"), "secret");
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage("DefaultPackage");
        AssetPackages.SetDefaultPackage(package);
        var init = package.InitializeAsync(new EditorSimulateModeParameters { EditorFileSystemParameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(src) });
        Assert.True(_f.Host.RunUntilReal(() => init.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return package;
    }

    /// <summary>
    /// Asserts only that the load ended, not that it succeeded, so tests of failing loads can use
    /// it too and read Status themselves.
    /// </summary>
    private AssetHandle Load<T>(ResourcePackage p, string location) where T : class
    {
        var h = p.LoadAssetAsync<T>(location);
        Assert.True(_f.Host.RunUntilReal(() => h.IsDone, TimeSpan.FromSeconds(10)));
        return h;
    }

    [Fact]
    public void Editor_simulation_reads_the_source_folder_and_every_step_is_awaitable()
    {
        var package = Simulate();
        var version = package.RequestPackageVersionAsync();
        // No manifest of this version is written anywhere; in simulation the update still has to
        // succeed.
        var update = package.UpdatePackageManifestAsync("anything");
        var downloader = package.CreateResourceDownloader(10, 3, 60);
        // There is nothing to fetch, yet the empty downloader must start, finish and report
        // success, so that code written for real downloads runs through the same steps.
        Assert.Equal(0, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Assert.True(_f.Host.RunUntilReal(() => version.IsDone && update.IsDone && downloader.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Equal((OperationStatus.Succeeded, OperationStatus.Succeeded, OperationStatus.Succeeded), (version.Status, update.Status, downloader.Status));

        var code = Load<TextAsset>(package, "Assets/Codes/GameLogic.dll.bytes");
        Assert.Equal(new byte[] { 7, 8, 9 }, code.GetAssetObject<TextAsset>()!.bytes);
        // The location leaves out the extension: 'Assets/GameMain' finds GameMain.prefab.json.
        var main = Load<Prefab>(package, "Assets/GameMain");
        var go = main.InstantiateSync();
        Assert.Equal("GameMain", go.name);
        Assert.NotNull(go.transform.Find("Body"));

        // Awaiting a handle resumes on the main thread once it is done.
        var awaited = false;
        // Runs up to the await inside the call and returns. The test thread must go on running
        // frames for the load to finish, so the task is not waited on, and the flag tells the
        // outcome. A failed load or the wrong thread leaves the flag false, and the wait below
        // times out.
        async Task AwaitIt()
        {
            var h = package.LoadAssetAsync<Prefab>("Assets/GameMain");
            await h;
            awaited = h.Status == OperationStatus.Succeeded && EngineLoop.IsMainThread;
        }
        AwaitIt().Forget();
        Assert.True(_f.Host.RunUntilReal(() => awaited, TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Covers a name that is not there, a climb out of the folder to a real file, and an absolute
    /// path. They share one message, and CheckLocationValid must agree with the load.
    /// </summary>
    [Theory]
    [InlineData("Assets/Missing")]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_location_outside_the_package_gives_a_failed_handle_not_an_exception(string location)
    {
        var package = Simulate();
        var h = Load<TextAsset>(package, location);
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Null(h.AssetObject);
        Assert.Contains("is not in the source folder", h.ErrorDetail);
        Assert.False(package.CheckLocationValid(location));
    }

    [Fact]
    public void A_synchronous_load_is_done_when_it_returns_and_an_asynchronous_one_only_in_a_later_frame()
    {
        var package = Simulate();
        var sync = package.LoadAssetSync<TextAsset>("Assets/Codes/GameLogic.dll.bytes");
        // No frame has been run since the call, so the whole load took place inside it. The same
        // holds for the failing one below.
        Assert.True(sync.IsDone);
        Assert.Equal(new byte[] { 7, 8, 9 }, sync.GetAssetObject<TextAsset>()!.bytes);
        var missing = package.LoadAssetSync<TextAsset>("Assets/Missing");
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains("is not in the source folder", missing.ErrorDetail);

        // Loaded already, still not finished inside the call.
        var again = package.LoadAssetAsync<TextAsset>("Assets/Codes/GameLogic.dll.bytes");
        // Checked before any frame runs: an asset that is already in memory must not complete the
        // handle early.
        Assert.False(again.IsDone);
        Assert.True(_f.Host.RunUntilReal(() => again.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(OperationStatus.Succeeded, again.Status);
    }

    [Fact]
    public void Released_assets_unload_and_held_ones_stay()
    {
        var package = Simulate();
        var held = Load<TextAsset>(package, "Assets/Codes/GameLogic.dll.bytes");
        var released = Load<Prefab>(package, "Assets/GameMain");
        // The count follows the unload calls, not the releases: it stays at 2 after the prefab is
        // released, drops to 1 when unused assets are unloaded, and reaches 0 once the text asset
        // is released and unloaded too.
        Assert.Equal(2, package.LoadedCounts.Assets);
        released.Release();
        package.TryUnloadUnusedAsset("Assets/Codes/GameLogic.dll.bytes", 10);
        // The call named the text asset, whose handle is still held, so it stays; the released
        // prefab was not named and is still loaded as well.
        Assert.Equal(2, package.LoadedCounts.Assets);
        package.UnloadUnusedAssetsAsync();
        // Read without running a frame, so the unloading has happened by the time the call
        // returns.
        Assert.Equal(1, package.LoadedCounts.Assets);
        held.Release();
        package.TryUnloadUnusedAsset("Assets/Codes/GameLogic.dll.bytes", 10);
        Assert.Equal(0, package.LoadedCounts.Assets);
        Assert.Throws<InvalidOperationException>(() => released.InstantiateSync());
    }

    [Fact]
    public void The_manager_refuses_a_second_package_of_one_name_and_bad_names()
    {
        AssetPackages.Initialize();
        var p = AssetPackages.CreatePackage("DefaultPackage");
        Assert.Same(p, AssetPackages.TryGetPackage("DefaultPackage"));
        Assert.Throws<InvalidOperationException>(() => AssetPackages.CreatePackage("DefaultPackage"));
        // A malformed name is an argument error, while a name already taken is an invalid
        // operation.
        Assert.Throws<ArgumentException>(() => AssetPackages.CreatePackage("../evil"));
        // Loading from a package that was never initialised does not throw; it gives a handle that
        // fails once frames run.
        var notReady = p.LoadAssetAsync<TextAsset>("x");
        Assert.True(_f.Host.RunUntilReal(() => notReady.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Contains("not initialised", notReady.ErrorDetail);
    }
}
