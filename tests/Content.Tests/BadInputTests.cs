/*
 * Runs the package client against a served folder that each test damages in its own way, and
 * checks that the client refuses the damage with a telling error. Start builds and serves version
 * v1, initialises a package and notes the files outside the cache. A test then overwrites files in
 * the served folder or the cache, or sets a fault for one served name, and drives the version
 * request, the manifest update, the download or the load through the fixture's Wait. Afterwards it
 * checks the status, the error text and what is left on disk.
 */
using System.Text;
using Engine.Assets;
using Engine.Runtime;

namespace Content.Tests;

/// <summary>Hostile or broken content from the server is refused with a clear error, and nothing lands outside the cache.</summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, each theory row
    /// included, gets its own fixture and disposes it.
    /// </summary>
    private readonly PackageFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Filled by Start and empty until then, so a test that compares against it has to call Start
    /// first.
    /// </summary>
    private string[] _outsideBefore = Array.Empty<string>();

    /// <summary>
    /// Sources have to be added before the build, and the list of files is taken last, so that what
    /// the build and the initialisation wrote counts as already there. The package has no active
    /// version yet: a test has to update the manifest before it can download or load.
    /// </summary>
    private ResourcePackage Start()
    {
        _f.AddSource("Assets/a.txt", "alpha");
        _f.AddSource("Assets/b.bin", PackageFixture.RandomBytes(50_000, 2));
        _f.BuildAndServe(version: "v1");
        var package = _f.InitPackage();
        _outsideBefore = _f.FilesOutsideCache();
        return package;
    }

    /// <summary>
    /// The lists are compared element by element, so a file that vanished fails the test just as a
    /// new one does.
    /// </summary>
    private void AssertNothingWrittenOutsideCache() => Assert.Equal(_outsideBefore, _f.FilesOutsideCache());

    /// <summary>
    /// Puts a version straight into the served folder without the builder, so its manifest can say
    /// anything. For "v2" it writes the version file, DefaultPackage_v2.json and, unless sign is
    /// false, DefaultPackage_v2.json.sig.
    /// </summary>
    private void Publish(string version, byte[] manifest, bool sign = true)
    {
        File.WriteAllBytes(Path.Combine(_f.Out, "DefaultPackage.version"), Encoding.UTF8.GetBytes(version));
        File.WriteAllBytes(Path.Combine(_f.Out, $"DefaultPackage_{version}.json"), manifest);
        // Signed with the fixture's real key over these exact bytes, so a refusal has to come from
        // what the manifest says and not from its signature.
        if (sign) File.WriteAllBytes(Path.Combine(_f.Out, $"DefaultPackage_{version}.json.sig"), ManifestSignature.Sign(manifest, _f.Key));
    }

    /// <summary>
    /// The smallest manifest with one file and one asset in it. With two dollar signs, single
    /// braces are plain JSON and double ones insert a value. The name goes in unescaped, so a quote
    /// or backslash in it would break the JSON itself. The 64 letters have the length of a SHA-256
    /// in hex.
    /// </summary>
    private static byte[] ManifestWithFile(string version, string fileName) => Encoding.UTF8.GetBytes($$"""
        { "format": 1, "package": "DefaultPackage", "version": "{{version}}",
          "files": [ { "name": "{{fileName}}", "size": 5, "sha256": "{{new string('a', 64)}}" } ],
          "assets": [ { "location": "Assets/x", "file": "{{fileName}}", "entry": "x", "kind": "text" } ] }
        """);

    /// <summary>
    /// Each version is tried by two ways in: read from the server's version file, and passed by the
    /// caller straight to the manifest update.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("v1/../../etc")]
    [InlineData("v1?x=1")]
    [InlineData("")]
    public void A_version_that_could_change_a_path_or_address_is_refused(string version)
    {
        var package = Start();
        File.WriteAllText(Path.Combine(_f.Out, "DefaultPackage.version"), version);
        var request = _f.Wait(package.RequestPackageVersionAsync(false, 10));
        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains("is not valid", request.ErrorDetail);
        Assert.Equal(string.Empty, request.PackageVersion);

        // An unchanged request count shows that the update refused the version before it asked the
        // server for anything.
        var before = _f.Requests.Count;
        var update = _f.Wait(package.UpdatePackageManifestAsync(version, 10));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("is not valid", update.ErrorDetail);
        Assert.Equal(before, _f.Requests.Count);
        AssertNothingWrittenOutsideCache();
    }

    /// <summary>
    /// The first row is a UTF-8 byte order mark and " v1 " with a line end, and has to read as
    /// "v1". The others end in a NUL and in a zero-width space (E2 80 8B is U+200B); trimming must
    /// not hide these, and the error spells them as escapes. A null version marks a row that has to
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)' ', (byte)'v', (byte)'1', (byte)' ', (byte)'\r', (byte)'\n' }, "v1", null)]
    [InlineData(new byte[] { (byte)'v', (byte)'1', 0 }, null, "package version 'v1\\u0000' is not valid")]
    [InlineData(new byte[] { (byte)'v', (byte)'1', 0xE2, 0x80, 0x8B }, null, "package version 'v1\\u200b' is not valid")]
    public void A_version_file_reads_past_a_byte_order_mark_and_spaces_and_an_invisible_character_is_shown(byte[] body, string? version, string? error)
    {
        var package = Start();
        File.WriteAllBytes(Path.Combine(_f.Out, "DefaultPackage.version"), body);
        var request = _f.Wait(package.RequestPackageVersionAsync(false, 10));
        if (version is not null)
        {
            Assert.True(request.Status == OperationStatus.Succeeded, request.ErrorDetail);
            Assert.Equal(version, request.PackageVersion);
        }
        else Assert.Contains(error!, request.ErrorDetail);
    }

    /// <summary>
    /// What a hostile or broken host (or a man in the middle on plain HTTP) can answer, file by file: each fails
    /// its step within the time-out, and the error names what was wrong and where.
    /// </summary>
    [Theory]
    [InlineData("version", Fault.Endless, "DefaultPackage.version sent more than the 1024 bytes allowed")]
    [InlineData("signature", Fault.Endless, "DefaultPackage_v1.json.sig sent more than the 1024 bytes allowed")]
    [InlineData("version", Fault.Gzip, "DefaultPackage.version answered with Content-Encoding gzip, which was not asked for")]
    [InlineData("manifest", Fault.Gzip, "DefaultPackage_v1.json answered with Content-Encoding gzip, which was not asked for")]
    [InlineData("manifest", Fault.GzipTransfer, "DefaultPackage_v1.json answered with Transfer-Encoding gzip, which was not asked for")]
    [InlineData("package file", Fault.GzipTransfer, "{file} answered with Transfer-Encoding gzip, which was not asked for")]
    [InlineData("package file", Fault.Gzip, "{file} answered with Content-Encoding gzip, which was not asked for")]
    [InlineData("version", Fault.RedirectToFile, "DefaultPackage.version failed: the redirect to file:///etc/passwd was not followed: it is not an http or https address")]
    [InlineData("package file", Fault.RedirectToFile, "{file} failed after 0 of {size} bytes: the redirect to file:///etc/passwd was not followed: it is not an http or https address")]
    [InlineData("manifest", Fault.RedirectToFtp, "DefaultPackage_v1.json failed: the redirect to ftp://127.0.0.1:9/x was not followed: it is not an http or https address")]
    [InlineData("version", Fault.RedirectLoop, "DefaultPackage.version failed: more than 50 redirects in a row")]
    [InlineData("package file", Fault.RedirectLoop, "{file} failed after 0 of {size} bytes: more than 50 redirects in a row")]
    [InlineData("version", Fault.RedirectToNowhere, "DefaultPackage.version failed: the redirect to '//' was not followed: it is not an address")]
    [InlineData("package file", Fault.RedirectToNowhere, "{file} failed after 0 of {size} bytes: the redirect to '//' was not followed: it is not an address")]
    [InlineData("package file", Fault.ResetMidFile, "{file} broke off after {half} of {size} bytes")]
    public void A_hostile_answer_fails_its_step_in_time_naming_what_was_wrong(string which, Fault fault, string error)
    {
        var package = Start();
        // The file's name is known once the package is built, so the rows write {file} and the
        // test fills it in.
        var file = _f.FileOf("Assets/b.bin");
        // Faults are kept by served file name. This one is set after Start, so it hits the steps
        // below and not the initialisation.
        _f.Faults[which switch
        {
            "version" => "DefaultPackage.version",
            "manifest" => "DefaultPackage_v1.json",
            "signature" => "DefaultPackage_v1.json.sig",
            _ => file,
        }] = fault;
        // Holds the step that is expected to fail. A version fault shows in the version request, a
        // manifest or signature fault in the update, and a package file fault in the download,
        // which first needs an update that succeeds.
        AssetOperation op;
        if (which == "version") op = _f.Wait(package.RequestPackageVersionAsync(false, 10), 30);
        else
        {
            op = _f.Wait(package.UpdatePackageManifestAsync("v1", 10), 30);
            if (which == "package file")
            {
                Assert.True(op.Status == OperationStatus.Succeeded, op.ErrorDetail);
                var d = package.CreateResourceDownloader(2, 0, 10);
                d.BeginDownload();
                op = _f.Wait(d, 30);
            }
        }
        // The size comes from the manifest as built. Half is a whole-number division: a size of
        // 50101 would have to read "after 25050 of 50101 bytes".
        var size = _f.Built!.Manifest.FindFile(file)!.Size;
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains(error.Replace("{file}", file).Replace("{half}", $"{size / 2}").Replace("{size}", $"{size}"), op.ErrorDetail);
        // The text is meant for people, so no exception type name may leak into it.
        Assert.DoesNotContain("Exception", op.ErrorDetail);
        Assert.False(File.Exists(Path.Combine(_f.CacheFiles, file)));
        AssertNothingWrittenOutsideCache();
    }

    /// <summary>
    /// Each row has a label, a maker that is given the published version, whether to sign, and the
    /// expected error. The last maker ignores its argument: the manifest is served as v2 but calls
    /// itself v9. All rows but "unsigned" carry a valid signature, so their errors come from the
    /// checks behind it.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>, bool, string> BadManifests => new()
    {
        { "not JSON", _ => Encoding.UTF8.GetBytes("<html>not a manifest</html>"), true, "is not valid JSON" },
        { "parent path", v => ManifestWithFile(v, "../x"), true, "files[0].name '../x' is not a plain file name" },
        { "absolute path", v => ManifestWithFile(v, "/etc/x"), true, "files[0].name '/etc/x' is not a plain file name" },
        { "unsigned", v => ManifestWithFile(v, "good.bundle"), false, "has no signature" },
        { "other version", _ => ManifestWithFile("v9", "good.bundle"), true, "is of version 'v9', not 'v2'" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_fails_the_update_with_what_is_wrong(string what, Func<string, byte[]> make, bool sign, string error)
    {
        var package = Start();
        Publish("v2", make("v2"), sign);
        var update = _f.Wait(package.UpdatePackageManifestAsync("v2", 10));
        // The label is the assertion's message, so a failure tells which row it was.
        Assert.True(update.Status == OperationStatus.Failed, what);
        Assert.Contains(error, update.ErrorDetail);
        // Start activates no version, so null here means that the refused manifest did not become
        // the active one; the next line checks that it was not kept for a later start either.
        Assert.Null(package.GetPackageVersion());
        Assert.False(File.Exists(Path.Combine(_f.CacheRoot, "manifests", "DefaultPackage_v2.json")));
        AssertNothingWrittenOutsideCache();
    }

    [Fact]
    public void A_tampered_manifest_or_one_signed_by_another_key_is_refused_before_any_entry_is_trusted()
    {
        var package = Start();
        var path = Path.Combine(_f.Out, "DefaultPackage_v1.json");
        var original = File.ReadAllBytes(path);
        // Puts a 1 in front of every size, so 50000 becomes 150000. The JSON stays well formed,
        // which leaves the signature to catch the change. The search text needs the manifest's
        // exact spacing after the colon; without a match nothing would be tampered with.
        var tampered = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(original).Replace("\"size\": ", "\"size\": 1"));
        File.WriteAllBytes(path, tampered);
        var update = _f.Wait(package.UpdatePackageManifestAsync("v1", 10));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("bad signature", update.ErrorDetail);

        // The served files are whole again, so the key is the one thing wrong in the second half.
        File.WriteAllBytes(path, original);
        var (other, otherPublic) = KeyTool.CreateEphemeral();
        using (other)
        {
            _f.Restart();
            var stranger = _f.InitPackage(key: otherPublic);
            var refused = _f.Wait(stranger.UpdatePackageManifestAsync("v1", 10));
            Assert.Equal(OperationStatus.Failed, refused.Status);
            Assert.Contains("bad signature", refused.ErrorDetail);
        }
        AssertNothingWrittenOutsideCache();
    }

    [Fact]
    public void A_file_changed_on_the_server_fails_its_download_and_stays_out_of_the_cache()
    {
        var package = Start();
        Assert.Equal(OperationStatus.Succeeded, _f.Wait(package.UpdatePackageManifestAsync("v1", 10)).Status);
        var file = _f.FileOf("Assets/b.bin");
        var onServer = Path.Combine(_f.Out, file);
        var bytes = File.ReadAllBytes(onServer);
        // Flips all bits of the tenth byte from the end. The length stays the same, so a size
        // check cannot notice and the hash has to.
        bytes[^10] ^= 0xFF;
        File.WriteAllBytes(onServer, bytes);

        var d = package.CreateResourceDownloader(4, 1, 10);
        d.BeginDownload();
        _f.Wait(d);
        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Contains("SHA-256", d.ErrorDetail);
        Assert.False(File.Exists(Path.Combine(_f.CacheFiles, file)));
        Assert.Empty(_f.Partials());
        AssertNothingWrittenOutsideCache();
    }

    [Fact]
    public void A_cached_file_changed_on_disk_fails_its_load_and_is_evicted_so_the_next_download_fetches_it_again()
    {
        var package = Start();
        Assert.Equal(OperationStatus.Succeeded, _f.Wait(package.UpdatePackageManifestAsync("v1", 10)).Status);
        var d = package.CreateResourceDownloader(4, 1, 10);
        d.BeginDownload();
        Assert.Equal(OperationStatus.Succeeded, _f.Wait(d).Status);

        // The new package is not updated again: its version has to come from the manifest cached
        // by the first run. The file is damaged after this start, so it is the load that meets the
        // damage.
        _f.Restart();
        package = _f.InitPackage();
        var cached = Path.Combine(_f.CacheFiles, _f.FileOf("Assets/a.txt"));
        var bytes = File.ReadAllBytes(cached);
        // One flipped bit keeps the length, so the content has to be checked to find it.
        bytes[0] ^= 1;
        File.WriteAllBytes(cached, bytes);

        var load = _f.Wait(package.LoadAssetAsync<TextAsset>("Assets/a.txt"));
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("failed its check", load.ErrorDetail);
        Assert.False(File.Exists(cached));

        // The evicted file has to be listed as missing again, and nothing else. Had it stayed in
        // the cache, the list would be empty and the asset would stay broken.
        var again = package.CreateResourceDownloader(4, 1, 10);
        Assert.Equal(new[] { _f.FileOf("Assets/a.txt") }, again.FileNames);
        again.BeginDownload();
        Assert.Equal(OperationStatus.Succeeded, _f.Wait(again).Status);
        Assert.Equal("alpha", _f.Wait(package.LoadAssetAsync<TextAsset>("Assets/a.txt")).GetAssetObject<TextAsset>()!.text);
    }

    [Fact]
    public void A_damaged_cached_manifest_is_dropped_at_start_but_a_damaged_built_in_one_fails_the_initialisation()
    {
        var package = Start();
        Assert.Equal(OperationStatus.Succeeded, _f.Wait(package.UpdatePackageManifestAsync("v1", 10)).Status);
        // A trailing space leaves the JSON valid, but the signature covers the exact bytes and no
        // longer matches.
        File.AppendAllText(Path.Combine(_f.CacheRoot, "manifests", "DefaultPackage_v1.json"), " ");

        _f.Restart();
        var restarted = _f.InitPackage();
        // No version is active, yet the start itself went through: a cached manifest can be
        // fetched again, so losing it is worth a log entry and not a failure.
        Assert.Null(restarted.GetPackageVersion());
        Assert.Contains("cached manifest was dropped", string.Join("\n", _f.Log.Entries.Select(e => e.Text)));

        _f.Restart();
        var builtin = Path.Combine(Application.streamingAssetsPath, "Packages", "DefaultPackage");
        Directory.CreateDirectory(builtin);
        File.WriteAllText(Path.Combine(builtin, "DefaultPackage.version"), "v1");
        File.WriteAllText(Path.Combine(builtin, "DefaultPackage_v1.json"), "{ damaged");
        // The genuine v1 signature lies beside the damaged text. The expected error is therefore a
        // bad signature, neither a missing one nor broken JSON, which shows that the signature is
        // checked before the text is parsed.
        File.WriteAllBytes(Path.Combine(builtin, "DefaultPackage_v1.json.sig"), File.ReadAllBytes(Path.Combine(_f.Out, "DefaultPackage_v1.json.sig")));
        AssetPackages.Initialize();
        var p = AssetPackages.CreatePackage("DefaultPackage");
        var init = _f.Wait(p.InitializeAsync(new HostPlayModeParameters
        {
            BuiltinFileSystemParameters = FileSystemParameters.CreateDefaultBuiltinFileSystemParameters(),
            CacheFileSystemParameters = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new NoRemote()) with { ManifestPublicKey = _f.PublicKey },
        }));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("bad signature", init.ErrorDetail);
        // This folder lies under the streaming assets and not in the cache, so the test takes it
        // away itself; a later start that reads it would fail on the damaged manifest.
        Directory.Delete(builtin, true);
    }

    /// <summary>
    /// The rows go down the cache's folder tree, from the folder of all packages to the two inside
    /// one package. A plain file at any of these levels stops the folders below it from being
    /// created.
    /// </summary>
    [Theory]
    [InlineData("Packages")]
    [InlineData("Packages/DefaultPackage")]
    [InlineData("Packages/DefaultPackage/files")]
    [InlineData("Packages/DefaultPackage/manifests")]
    public void A_file_where_a_cache_folder_belongs_is_set_aside_and_the_cache_starts_again(string folder)
    {
        _f.AddSource("Assets/a.txt", "alpha");
        _f.BuildAndServe(version: "v1");
        // The file has to be in place before Prepare, which initialises the package and so meets
        // it. Just its parent folder is created here, so the name itself is free for the file.
        var inTheWay = Path.Combine(Application.persistentDataPath, folder);
        Directory.CreateDirectory(Path.GetDirectoryName(inTheWay)!);
        File.WriteAllText(inTheWay, "not a folder");

        var package = _f.Prepare();
        var d = package.CreateResourceDownloader(4, 0, 10);
        d.BeginDownload();
        _f.Wait(d);
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Equal("alpha", _f.Wait(package.LoadAssetAsync<TextAsset>("Assets/a.txt")).GetAssetObject<TextAsset>()!.text);
        // Exactly one file with the .damaged- suffix has to lie beside the old place, with its
        // text unchanged: what was in the way is renamed and not deleted.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(inTheWay)!, Path.GetFileName(inTheWay) + ".damaged-*"));
        Assert.Equal("not a folder", File.ReadAllText(aside));
        // The warning has to name both paths, so that a user can find where the file went.
        Assert.Contains(_f.Log.Entries, e => e.Type == LogType.Warning && e.Text.Contains(inTheWay, StringComparison.Ordinal) && e.Text.Contains(aside, StringComparison.Ordinal));
    }

    /// <summary>
    /// The cache parameters are the same as in the built-in manifest test except that
    /// ManifestPublicKey is left unset. The initialisation has to fail by itself, before any
    /// manifest is there to check.
    /// </summary>
    [Fact]
    public void Host_mode_without_a_public_key_fails_its_initialisation_and_says_so()
    {
        AssetPackages.Initialize();
        var p = AssetPackages.CreatePackage("DefaultPackage");
        var init = _f.Wait(p.InitializeAsync(new HostPlayModeParameters
        {
            CacheFileSystemParameters = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new NoRemote()),
        }));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("no public key", init.ErrorDetail);
        // A package whose initialisation failed has to fail later requests too.
        Assert.Equal(OperationStatus.Failed, _f.Wait(p.RequestPackageVersionAsync()).Status);
    }

    /// <summary>
    /// Fills the remote services that the cache parameters ask for. The tests that use it expect
    /// the initialisation to fail, so they need no content from it.
    /// </summary>
    private sealed class NoRemote : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => "http://127.0.0.1:9/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => "http://127.0.0.1:9/" + fileName;
    }
}
