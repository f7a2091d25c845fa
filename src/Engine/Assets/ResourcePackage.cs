using System.Security.Cryptography;
using System.Text;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// One named package: initialisation in a play mode, the remote version and manifest, the downloader of
/// what is missing, and loading and unloading of its assets. Call it from the main thread; its file and
/// network work runs on worker threads and every operation finishes on the main thread.
/// </summary>
public sealed class ResourcePackage
{
    private readonly object _gate = new();
    private readonly Dictionary<(string, bool), LoadedAsset> _assets = new();
    private readonly Dictionary<string, Task<AssetBundle>> _bundles = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _life = new();
    private readonly List<ResourceDownloaderOperation> _downloaders = new();
    private PackageStore? _store;
    private IRemoteServices? _remote;
    private ECDsa? _key;
    private string? _editorRoot;
    private volatile PackageManifest? _manifest;
    private InitializationOperation? _init;

    internal ResourcePackage(string name) => PackageName = name;

    public string PackageName { get; }

    public PlayMode PlayMode { get; private set; }

    /// <summary>Status of the initialisation: none before it starts.</summary>
    public OperationStatus InitializeStatus => _init?.Status ?? OperationStatus.None;

    /// <summary>Version of the active manifest, or null when there is none yet.</summary>
    public string? GetPackageVersion() => PlayMode == PlayMode.EditorSimulate && _editorRoot is not null ? EditorVersion : _manifest?.Version;

    /// <summary>The active manifest (null before one is loaded, and in editor simulation).</summary>
    public PackageManifest? Manifest => _manifest;

    /// <summary>
    /// Cached package files that loads found damaged and removed since the package was initialised: they are
    /// missing now, and only a new download brings them back.
    /// </summary>
    public int DamagedFilesRemoved => _store?.DamagedRemoved ?? 0;

    private const string EditorVersion = "Simulate";

    // ---- initialisation --------------------------------------------------------------------------

    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var op = new InitializationOperation();
        if (_init is not null && _init.Status != OperationStatus.Failed)
        {
            op.Fail($"Package {PackageName} is initialised already (or its initialisation is running).", FailureText.Preparation("they are prepared already"));
            return op;
        }
        _init = op;
        PlayMode = parameters.Mode;
        try
        {
            switch (parameters)
            {
                case HostPlayModeParameters host:
                    var cache = host.CacheFileSystemParameters ?? throw new PackageException("host mode needs the cache file system parameters.");
                    if (cache.Kind != FileSystemKind.Cache) throw new PackageException("CacheFileSystemParameters must describe a cache file system.");
                    var builtin = host.BuiltinFileSystemParameters;
                    if (builtin is not null && builtin.Kind != FileSystemKind.Builtin) throw new PackageException("BuiltinFileSystemParameters must describe a built-in file system.");
                    _remote = cache.RemoteServices ?? throw new PackageException("the cache file system needs remote services.");
                    _key = ImportKey(cache.ManifestPublicKey ?? AssetPackages.ManifestPublicKey);
                    _store = new PackageStore(PackageName, builtin is null ? null : builtin.RootFolder ?? PackageStore.DefaultBuiltinRoot(PackageName),
                        cache.RootFolder ?? PackageStore.DefaultCacheRoot(PackageName), cache.DecryptionServices ?? builtin?.DecryptionServices);
                    break;
                case OfflinePlayModeParameters offline:
                    var b = offline.BuiltinFileSystemParameters ?? throw new PackageException("offline mode needs the built-in file system parameters.");
                    _key = ImportKey(b.ManifestPublicKey ?? AssetPackages.ManifestPublicKey);
                    _store = new PackageStore(PackageName, b.RootFolder ?? PackageStore.DefaultBuiltinRoot(PackageName), null, b.DecryptionServices);
                    break;
                case EditorSimulateModeParameters editor:
                    var root = editor.EditorFileSystemParameters?.RootFolder ?? throw new PackageException("editor simulation needs the source folder.");
                    if (!Directory.Exists(root)) throw new PackageException($"the source folder {root} does not exist.");
                    _editorRoot = Path.GetFullPath(root);
                    op.Succeed();
                    return op;
                default:
                    throw new PackageException($"play mode {parameters.Mode} is not supported here.");
            }
        }
        catch (PackageException e)
        {
            op.Fail($"Package {PackageName}: {e.Message}", FailureText.Preparation(FailureText.ReasonOf(e, FailureText.Settings)));
            return op;
        }
        var store = _store;
        op.RunInBackground(() =>
        {
            _manifest = LoadLocalManifest(store);
            op.Succeed();
            return Task.CompletedTask;
        }, e => ($"Package {PackageName} initialisation failed: {Describe(e)}", FailureText.Preparation(FailureText.ReasonOf(e, FailureText.BuiltinDamaged))));
        return op;
    }

    private static ECDsa ImportKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new PackageException("no public key to verify manifests with: give the file system parameters a ManifestPublicKey or set AssetPackages.ManifestPublicKey.");
        return ManifestSignature.ImportPublicKey(text);
    }

    /// <summary>
    /// The manifest to start with: the cache's active one when it still verifies (a damaged one is dropped,
    /// the cache can be filled again), else the built-in one (a damaged built-in manifest fails).
    /// </summary>
    private PackageManifest? LoadLocalManifest(PackageStore store)
    {
        if (store.CacheRoot is not null)
        {
            store.CreateCacheFolders();
            store.RemoveStaleTemps();
            string? active = null;
            try
            {
                active = store.ReadActiveVersion();
                if (active is not null && store.ReadCachedManifest(active) is { } cached)
                    return Trust(cached.Manifest, cached.Signature, store.CachedManifestPath(active), active);
            }
            catch (Exception e) when (e is PackageException or IOException)
            {
                EngineLog.LogWarning($"Package {PackageName}: the cached manifest was dropped: {e.Message}");
                if (active is not null) store.DeleteCachedManifest(active);
            }
        }
        var builtinVersion = store.ReadBuiltinVersion();
        if (builtinVersion is null) return null;
        var pair = store.ReadBuiltinManifest(builtinVersion)
            ?? throw new PackageException($"the built-in version file names {builtinVersion}, but {store.BuiltinManifestPath(builtinVersion)} is missing.") { Reason = FailureText.BuiltinDamaged };
        return Trust(pair.Manifest, pair.Signature, store.BuiltinManifestPath(builtinVersion), builtinVersion);
    }

    /// <summary>Verifies the signature before reading anything of the manifest, then checks that it is the one asked for.</summary>
    private PackageManifest Trust(byte[] manifest, byte[] signature, string source, string version)
    {
        if (signature.Length == 0) throw new PackageException($"Manifest {source} has no signature.") { Reason = FailureText.ListNotTrusted };
        if (!ManifestSignature.Verify(manifest, signature, _key!))
            throw new PackageException($"Manifest {source} has a bad signature: it was not signed by the trusted key, or it was changed after signing.") { Reason = FailureText.ListNotTrusted };
        var parsed = PackageManifest.Parse(manifest, source);
        if (parsed.Package != PackageName) throw new PackageException($"Manifest {source} is for package '{parsed.Package}', not '{PackageName}'.");
        if (parsed.Version != version) throw new PackageException($"Manifest {source} is of version '{parsed.Version}', not '{version}'.");
        return parsed;
    }

    // ---- version and manifest --------------------------------------------------------------------

    /// <summary>Asks the content server for the package version; the time suffix keeps caches from answering an old one.</summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var op = new RequestPackageVersionOperation();
        if (!CheckReady(op, FailureText.VersionCheck)) return op;
        if (PlayMode == PlayMode.EditorSimulate)
        {
            op.PackageVersion = EditorVersion;
            op.Succeed();
            return op;
        }
        if (_remote is null)
        {
            var version = _manifest?.Version;
            if (version is null) op.Fail($"Package {PackageName} has no built-in manifest.", FailureText.VersionCheck(null, FailureText.NoContentServer));
            else
            {
                op.PackageVersion = version;
                op.Succeed();
            }
            return op;
        }
        var remote = _remote;
        var name = PackageNames.VersionFile(PackageName);
        var query = appendTimeTicks ? "t=" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        op.RunInBackground(async () =>
        {
            var bytes = await RemoteFetch.GetBytes(remote, name, RemoteFetch.ShortFileLimit, Seconds(timeout), query, _life.Token).ConfigureAwait(false);
            var text = DecodeVersion(bytes, name);
            op.Succeed(() => op.PackageVersion = text);
        }, e => ($"Package {PackageName} version request failed: {Describe(e)}",
            FailureText.VersionCheck(FailureText.HostOf(e) ?? MainHost(remote, name), FailureText.ReasonOf(e, FailureText.InvalidVersion))));
        return op;
    }

    private static string DecodeVersion(byte[] bytes, string source)
    {
        string text;
        try
        {
            // The byte order mark goes first: spaces after it are spaces around the version too.
            text = new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF').Trim();
        }
        catch (DecoderFallbackException)
        {
            throw new PackageException($"version file {source} is not UTF-8 text.");
        }
        PackageNames.CheckVersion(text, "version file " + source);
        return text;
    }

    /// <summary>Makes the manifest of a version the active one: from the cache when it has it, else from the content server.</summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, int timeout = 60)
    {
        var op = new UpdatePackageManifestOperation();
        if (!CheckReady(op, FailureText.ManifestUpdate)) return op;
        if (PlayMode == PlayMode.EditorSimulate)
        {
            op.Succeed();
            return op;
        }
        if (!PackageNames.IsValidVersion(packageVersion))
        {
            op.Fail($"Package {PackageName} manifest update refused: package version '{PackageNames.Shorten(packageVersion)}' is not valid (1 to {PackageNames.MaxVersionLength} letters, digits, '.', '_' or '-', starting with a letter or digit).",
                FailureText.ManifestUpdate(null, FailureText.InvalidVersion));
            return op;
        }
        if (_manifest?.Version == packageVersion)
        {
            op.Succeed();
            return op;
        }
        if (_remote is null)
        {
            op.Fail($"Package {PackageName} has no content server; only its built-in version {_manifest?.Version ?? "<none>"} is available.",
                FailureText.ManifestUpdate(null, FailureText.NoContentServer));
            return op;
        }
        var remote = _remote;
        var store = _store!;
        op.RunInBackground(async () =>
        {
            PackageManifest? manifest = null;
            try
            {
                if (store.ReadCachedManifest(packageVersion) is { } cached)
                {
                    manifest = Trust(cached.Manifest, cached.Signature, store.CachedManifestPath(packageVersion), packageVersion);
                    store.SetActiveVersion(packageVersion);
                }
            }
            catch (Exception e) when (e is PackageException or IOException)
            {
                manifest = null;
                store.DeleteCachedManifest(packageVersion);
            }
            if (manifest is null)
            {
                var name = PackageNames.ManifestFile(PackageName, packageVersion);
                var bytes = await RemoteFetch.GetBytes(remote, name, RemoteFetch.ManifestLimit, Seconds(timeout), null, _life.Token).ConfigureAwait(false);
                byte[] signature;
                try
                {
                    signature = await RemoteFetch.GetBytes(remote, PackageNames.SignatureFile(PackageName, packageVersion), RemoteFetch.ShortFileLimit, Seconds(timeout), null, _life.Token).ConfigureAwait(false);
                }
                catch (PackageException e)
                {
                    throw new PackageException($"Manifest {name} has no signature: {e.Message}", e) { Reason = e.Reason, Host = e.Host };
                }
                manifest = Trust(bytes, signature, name, packageVersion);
                store.SaveManifest(packageVersion, bytes, signature);
            }
            var trusted = manifest;
            op.Succeed(() => _manifest = trusted);
        }, e => ($"Package {PackageName} manifest update to {packageVersion} failed: {Describe(e)}",
            FailureText.ManifestUpdate(FailureText.HostOf(e) ?? MainHost(remote, PackageNames.ManifestFile(PackageName, packageVersion)), FailureText.ReasonOf(e, FailureText.ListDamaged))));
        return op;
    }

    // ---- download --------------------------------------------------------------------------------

    /// <summary>
    /// Checks the size and SHA-256 of every file of the active manifest that the cache holds (a file checked
    /// before in this process is trusted while it is the same file, unchanged); a damaged one is removed, and
    /// so is anything at a cached name that is no file of the cache's own (a link, a folder, a socket), so the
    /// next downloader fetches it again.
    /// </summary>
    public VerifyCacheOperation VerifyCacheFilesAsync()
    {
        var op = new VerifyCacheOperation();
        if (!CheckReady(op, (_, reason) => FailureText.CacheCheck(reason))) return op;
        if (PlayMode == PlayMode.EditorSimulate || _store is not { CacheRoot: not null } store || _manifest is not { } manifest)
        {
            op.Succeed();
            return op;
        }
        op.RunInBackground(async () =>
        {
            // Each file is opened by its name, not listed first: one that goes meanwhile is simply not there.
            var (sound, removed) = await store.VerifyCached(manifest.Files, _life.Token).ConfigureAwait(false);
            foreach (var t in removed) EngineLog.LogWarning($"Package {PackageName}: {t}");
            op.Succeed(() =>
            {
                op.CheckedCount = sound + removed.Length;
                op.Removed = removed;
            });
        }, e => ($"Package {PackageName} cache check failed: {Describe(e)}", FailureText.CacheCheck(FailureText.ReasonOf(e, FailureText.StorageFailed))));
        return op;
    }

    /// <summary>
    /// A downloader of every file of the active manifest that is neither built in nor in the cache. Its
    /// totals are known at once; nothing moves until <see cref="ResourceDownloaderOperation.BeginDownload"/>.
    /// </summary>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        if (downloadingMaxNumber < 1) throw new ArgumentOutOfRangeException(nameof(downloadingMaxNumber), downloadingMaxNumber, "At least one file must download at a time.");
        if (failedTryAgain < 0) throw new ArgumentOutOfRangeException(nameof(failedTryAgain), failedTryAgain, "Retries cannot be negative.");
        if (timeout < 1) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The time-out is at least one second.");
        var files = new List<PackageFile>();
        Dictionary<string, long>? cached = null;
        (string Detail, string Summary)? problem = null;
        if (InitializeStatus != OperationStatus.Succeeded) problem = ($"Package {PackageName} is not initialised.", FailureText.Download(null, FailureText.NotPrepared));
        else if (PlayMode != PlayMode.EditorSimulate && _manifest is { } manifest)
        {
            cached = _store!.CacheRoot is null ? new Dictionary<string, long>() : _store.CachedSizes();
            foreach (var f in manifest.Files)
                if (!(cached.TryGetValue(f.Name, out var size) && size == f.Size) && !_store.IsBuiltin(f)) files.Add(f);
            if (files.Count > 0 && _remote is null)
                problem = ($"Package {PackageName} misses {files.Count} files and has no content server.", FailureText.Download(null, FailureText.NoContentServer));
        }
        else if (PlayMode != PlayMode.EditorSimulate) problem = ($"Package {PackageName} has no manifest; update it first.", FailureText.Download(null, FailureText.NotPrepared));
        var downloader = new ResourceDownloaderOperation(PackageName, _store, _remote, files, downloadingMaxNumber, failedTryAgain, Seconds(timeout), problem, cached);
        lock (_downloaders) _downloaders.Add(downloader);
        return downloader;
    }

    // ---- assets ----------------------------------------------------------------------------------

    /// <summary>True when the package has an asset at the location.</summary>
    public bool CheckLocationValid(string location)
    {
        if (string.IsNullOrEmpty(location)) return false;
        if (PlayMode == PlayMode.EditorSimulate && _editorRoot is not null) return EditorPath(location) is not null;
        return _manifest?.FindAsset(location) is not null;
    }

    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class => LoadAssetAsync(location, typeof(T), priority);

    /// <summary>
    /// Loads an asset as a text asset (its bytes) or an object template. The priority is accepted for
    /// callers that pass one; loads run as they come.
    /// </summary>
    public AssetHandle LoadAssetAsync(string location, Type type, uint priority = 0)
    {
        ArgumentNullException.ThrowIfNull(type);
        var handle = new AssetHandle(this, location ?? string.Empty, type);
        handle.MarkProcessing();
        LoadedAsset record;
        try
        {
            record = Acquire(handle);
        }
        catch (PackageException e)
        {
            handle.Fail(e.Message, FailureText.Loading(handle.Location, FailureText.ReasonOf(e, "it is not among the game's resources")));
            return handle;
        }
        // Off the caller's thread even when the asset is loaded already: an asynchronous load never finishes inside the call.
        _ = Task.Run(() => Complete(handle, record));
        return handle;
    }

    private async Task Complete(AssetHandle handle, LoadedAsset record)
    {
        object asset;
        try
        {
            asset = await record.Load.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Forget(record, handle);
            handle.Fail($"Loading '{handle.Location}' from package {PackageName} failed: {Describe(e)}", FailureText.Loading(handle.Location, FailureText.ReasonOf(e, "its files are damaged")));
            return;
        }
        handle.Succeed(() => handle.SetAsset(asset));
    }

    /// <summary>How long a synchronous load may hold the calling thread before its handle fails.</summary>
    internal static readonly TimeSpan SyncLoadLimit = TimeSpan.FromSeconds(30);

    /// <summary>Loads an asset at once, on the calling thread; a failure is in the handle, as for the asynchronous load.</summary>
    public AssetHandle LoadAssetSync<T>(string location) where T : class
    {
        var handle = LoadAssetAsync<T>(location);
        if (handle.Holding is not { } record) return handle;
        bool ended;
        try
        {
            ended = record.Load.Wait(SyncLoadLimit);
        }
        catch (AggregateException)
        {
            ended = true;
        }
        if (!ended)
        {
            Forget(record, handle);
            handle.Fail($"Loading '{location}' from package {PackageName} did not finish within {SyncLoadLimit.TotalSeconds:0} s.", FailureText.Loading(location, "it took too long"));
            return handle;
        }
        // The load has ended, so this finishes the handle here, on this thread, without waiting; the background
        // completion posted for it finds it done.
        _ = Complete(handle, record);
        return handle;
    }

    private LoadedAsset Acquire(AssetHandle handle)
    {
        var location = handle.Location;
        var asText = handle.AssetType == typeof(TextAsset);
        if (InitializeStatus != OperationStatus.Succeeded) throw new PackageException($"Package {PackageName} is not initialised; cannot load '{location}'.");
        if (!asText && handle.AssetType != typeof(Prefab) && handle.AssetType != typeof(object))
            throw new PackageException($"Cannot load '{location}' as {handle.AssetType.Name}: a package has text assets and templates (Prefab).");
        Func<Task<object>> read;
        string? bundleFile = null;
        if (PlayMode == PlayMode.EditorSimulate)
        {
            var (path, kind) = EditorPath(location) ?? throw new PackageException($"Location '{location}' is not in the source folder of package {PackageName}.");
            read = () => Task.FromResult(ReadEditorAsset(path, location, kind, asText));
        }
        else
        {
            var manifest = _manifest ?? throw new PackageException($"Package {PackageName} has no manifest; cannot load '{location}'.");
            var asset = manifest.FindAsset(location) ?? throw new PackageException($"Location '{location}' is not in the manifest of package {PackageName} (version {manifest.Version}).");
            if (asset.Kind == AssetKind.Text && handle.AssetType == typeof(Prefab))
                throw new PackageException($"Location '{location}' of package {PackageName} is a text asset, not a template.");
            var file = manifest.FindFile(asset.File)!;
            bundleFile = file.Name;
            read = async () => (await OpenBundle(file).ConfigureAwait(false)).ReadAsset(asset.Entry, asset.Kind, asText);
        }
        lock (_gate)
        {
            if (!_assets.TryGetValue((location, asText), out var record))
            {
                record = new LoadedAsset { Key = (location, asText), Load = Task.Run(read), BundleFile = bundleFile };
                _assets[(location, asText)] = record;
            }
            record.Holders++;
            handle.Holding = record;
            return record;
        }
    }

    private Task<AssetBundle> OpenBundle(PackageFile file)
    {
        lock (_gate)
        {
            if (_bundles.TryGetValue(file.Name, out var open) && !open.IsFaulted) return open;
            var store = _store!;
            open = Task.Run(() =>
            {
                var local = store.OpenChecked(file) ?? throw new PackageException($"Package file {file.Name} is not downloaded yet.") { Reason = "its files are not downloaded" };
                return AssetBundle.LoadFromStream(local.Stream, local.Path, store.Decryption is { } d ? s => d.Decrypt(file.Name, s) : null);
            });
            _bundles[file.Name] = open;
            return open;
        }
    }

    private (string Path, AssetKind Kind)? EditorPath(string location)
    {
        if (_editorRoot is null || location.Length == 0 || Path.IsPathRooted(location)) return null;
        var full = Path.GetFullPath(Path.Combine(_editorRoot, location));
        // A location never leaves the source folder.
        if (!full.StartsWith(_editorRoot.TrimEnd('/') + "/", StringComparison.Ordinal)) return null;
        if (File.Exists(full + PackageManifest.TemplateSuffix)) return (full + PackageManifest.TemplateSuffix, AssetKind.Prefab);
        if (File.Exists(full)) return (full, PackageManifest.KindOfEntry(full));
        return null;
    }

    private static object ReadEditorAsset(string path, string location, AssetKind kind, bool asText)
    {
        var bytes = File.ReadAllBytes(path);
        if (kind == AssetKind.Prefab && !asText) return Prefab.Parse(new UTF8Encoding(false).GetString(bytes), location);
        return new TextAsset(Path.GetFileName(location), bytes);
    }

    private void Forget(LoadedAsset record, AssetHandle handle)
    {
        lock (_gate)
        {
            handle.Holding = null;
            if (_assets.TryGetValue(record.Key, out var current) && ReferenceEquals(current, record)) _assets.Remove(record.Key);
        }
    }

    internal void ReleaseHandle(AssetHandle handle)
    {
        lock (_gate)
        {
            if (handle.Holding is { } record && record.Holders > 0) record.Holders--;
            handle.Holding = null;
        }
    }

    /// <summary>Unloads the asset at a location if no handle holds it, and then any package file nothing uses.</summary>
    public void TryUnloadUnusedAsset(string location, int loopCount = 10)
    {
        lock (_gate)
        {
            foreach (var asText in new[] { false, true })
                if (_assets.TryGetValue((location, asText), out var r) && r.Holders == 0 && r.Load.IsCompleted) _assets.Remove((location, asText));
        }
        UnloadUnusedBundles(loopCount);
    }

    /// <summary>Unloads every asset that no handle holds, and the package files that then serve none.</summary>
    public UnloadUnusedAssetsOperation UnloadUnusedAssetsAsync(int loopCount = 10)
    {
        lock (_gate)
        {
            foreach (var key in _assets.Where(p => p.Value.Holders == 0 && p.Value.Load.IsCompleted).Select(p => p.Key).ToArray())
                _assets.Remove(key);
        }
        UnloadUnusedBundles(loopCount);
        var op = new UnloadUnusedAssetsOperation();
        op.Succeed();
        return op;
    }

    /// <summary>Number of assets and package files loaded now (for diagnostics and tests).</summary>
    public (int Assets, int PackageFiles) LoadedCounts
    {
        get { lock (_gate) return (_assets.Count, _bundles.Count); }
    }

    private void UnloadUnusedBundles(int loopCount)
    {
        // Package files hold no references to each other, so one pass is enough; the count only bounds it.
        if (loopCount <= 0) return;
        List<Task<AssetBundle>> closing = new();
        lock (_gate)
        {
            var used = _assets.Values.Select(a => a.BundleFile).Where(f => f is not null).ToHashSet(StringComparer.Ordinal);
            foreach (var name in _bundles.Keys.Where(n => !used.Contains(n)).ToArray())
            {
                if (!_bundles[name].IsCompleted) continue;
                closing.Add(_bundles[name]);
                _bundles.Remove(name);
            }
        }
        foreach (var t in closing)
            if (t.IsCompletedSuccessfully) Opened(t).Unload(true);
    }

    // ---- life ------------------------------------------------------------------------------------

    private bool CheckReady(AssetOperation op, Func<string?, string, string> sentence)
    {
        if (InitializeStatus == OperationStatus.Succeeded) return true;
        op.Fail($"Package {PackageName} is not initialised{(_init is { Status: OperationStatus.Failed } i ? " (" + i.ErrorDetail + ")" : "")}.", sentence(null, FailureText.NotPrepared));
        return false;
    }

    /// <summary>The host of a file's main address, for the sentence of a failure that did not name one.</summary>
    private static string? MainHost(IRemoteServices remote, string fileName)
    {
        try
        {
            return FailureText.HostOf(RemoteFetch.Address(remote, fileName, false));
        }
        catch (PackageException)
        {
            return null;
        }
    }

    /// <summary>Stops downloads and closes package files (the engine is being reset).</summary>
    internal void Shutdown()
    {
        _life.Cancel();
        ResourceDownloaderOperation[] downloaders;
        lock (_downloaders) downloaders = _downloaders.ToArray();
        foreach (var d in downloaders) d.Abandon();
        foreach (var d in downloaders) d.WaitStopped(TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            foreach (var b in _bundles.Values)
                if (b.IsCompletedSuccessfully) Opened(b).Unload(true);
            _bundles.Clear();
            _assets.Clear();
        }
    }

    /// <summary>The package file of an open that has succeeded; reading it does not wait.</summary>
    private static AssetBundle Opened(Task<AssetBundle> open)
    {
        if (!open.IsCompletedSuccessfully) throw new InvalidOperationException("The package file is not open yet.");
#pragma warning disable RS0030 // the task has completed, so its result is there
        return open.Result;
#pragma warning restore RS0030
    }

    private static TimeSpan Seconds(int s) => TimeSpan.FromSeconds(Math.Max(1, s));

    internal static string Describe(Exception e) => e is PackageException or TemplateException ? e.Message : $"{e.GetType().Name}: {e.Message}";
}
