/*
 * Exercises package building, the command line and the content server inside the test process. A
 * test adds sources to its own PackageFixture, builds them into an output folder, then inspects
 * the manifest, signature, version file and bundles there, or requests them over HTTP. xUnit
 * creates the class anew for each test, so the fixture's folders and key are not shared between
 * tests, and Dispose releases them. Asynchronous calls go through Run, which blocks and rethrows
 * the original exception, so Assert.Throws sees PackageException itself.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using Engine.Assets;

namespace Content.Tests;

public sealed class BuildAndServeTests : IDisposable
{
    private readonly PackageFixture _f = new();
    public void Dispose() => _f.Dispose();

    // The engine's main-thread context is current in these tests and no frame runs, so nothing here awaits.
    private static T Run<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Adds four files that are packed and one under a dot folder that is left out. Two of the four
    /// share the Codes folder, so packing by folder gives three bundles and packing by file gives
    /// four.
    /// </summary>
    private void AddSample()
    {
        _f.AddSource("Assets/_BundleResource/Common/GameMain.prefab.json", """{ "name": "GameMain" }""");
        _f.AddSource("Assets/_BundleResource/Codes/GameLogic.dll.bytes", PackageFixture.RandomBytes(70_000, 5));
        _f.AddSource("Assets/_BundleResource/Codes/Other.dll.bytes", PackageFixture.RandomBytes(1000, 6));
        _f.AddSource("Assets/Text/readme.txt", new string('x', 10_000));
        _f.AddSource("Assets/.hidden/secret.txt", "not packed");
    }

    [Fact]
    public void Build_packs_by_folder_signs_the_manifest_and_gives_the_same_version_for_the_same_sources()
    {
        AddSample();
        var first = Run(PackageBuilder.BuildAsync(_f.Src, _f.Out, _f.Key));
        var m = first.Manifest;
        Assert.Equal(3, m.Files.Count);
        // The manifest lists assets in ordinal order of location. A template loses its
        // .prefab.json ending and becomes a Prefab, while other files keep their full name, so
        // even the .dll.bytes files are of kind Text.
        Assert.Equal(new[]
        {
            ("Assets/_BundleResource/Codes/GameLogic.dll.bytes", AssetKind.Text),
            ("Assets/_BundleResource/Codes/Other.dll.bytes", AssetKind.Text),
            ("Assets/_BundleResource/Common/GameMain", AssetKind.Prefab),
            ("Assets/Text/readme.txt", AssetKind.Text),
        }.OrderBy(x => x.Item1, StringComparer.Ordinal), m.Assets.Select(a => (a.Location, a.Kind)));
        Assert.Equal(m.FindAsset("Assets/_BundleResource/Codes/GameLogic.dll.bytes")!.File, m.FindAsset("Assets/_BundleResource/Codes/Other.dll.bytes")!.File);
        Assert.All(m.Files, f => Assert.StartsWith("assets_", f.Name));

        // The signature covers the manifest file's exact bytes, so it is checked against what was
        // written and not against the parsed object.
        var bytes = File.ReadAllBytes(first.ManifestPath);
        var sig = File.ReadAllBytes(first.ManifestPath + ".sig");
        using (var pub = ManifestSignature.ImportPublicKey(_f.PublicKey)) Assert.True(ManifestSignature.Verify(bytes, sig, pub));
        Assert.Equal(first.Version, File.ReadAllText(Path.Combine(_f.Out, "DefaultPackage.version")).Trim());
        // A bundle is a zip whose entry names are asset locations. The source is 10,000 equal
        // letters, so a compressed entry is certain to be smaller than its content.
        using (var zip = ZipFile.OpenRead(Path.Combine(_f.Out, m.FindAsset("Assets/Text/readme.txt")!.File)))
        {
            var entry = Assert.Single(zip.Entries);
            Assert.Equal("Assets/Text/readme.txt", entry.FullName);
            Assert.True(entry.CompressedLength < entry.Length, "text is compressed");
        }

        // No version is given, so the builder has to choose one. Building into a fresh folder
        // shows that the choice follows from the sources and not from the output path or an
        // earlier build.
        var second = Run(PackageBuilder.BuildAsync(_f.Src, Path.Combine(_f.Root, "out2"), _f.Key));
        Assert.Equal(first.Version, second.Version);
        Assert.Equal(m.Files, second.Manifest.Files);
        _f.AddSource("Assets/Text/readme.txt", "changed");
        Assert.NotEqual(first.Version, Run(PackageBuilder.BuildAsync(_f.Src, Path.Combine(_f.Root, "out3"), _f.Key)).Version);
    }

    [Fact]
    public void Build_refuses_two_sources_of_one_location_and_output_inside_the_source()
    {
        // Dropping .prefab.json turns this source into Assets/Thing, the same location as the
        // plain file added next.
        _f.AddSource("Assets/Thing.prefab.json", "{}");
        _f.AddSource("Assets/Thing", "text");
        var clash = Assert.Throws<PackageException>(() => Run(PackageBuilder.BuildAsync(_f.Src, _f.Out, _f.Key)));
        Assert.Contains("would both be the asset 'Assets/Thing'", clash.Message);
        // Without the clash, the refusals below come from the output folder and the version.
        File.Delete(Path.Combine(_f.Src, "Assets/Thing"));
        var inside = Assert.Throws<PackageException>(() => Run(PackageBuilder.BuildAsync(_f.Src, Path.Combine(_f.Src, "out"), _f.Key)));
        Assert.Contains("must not contain each other", inside.Message);
        // The version becomes part of file names such as DefaultPackage_v1.json, so one holding a
        // path step is refused.
        Assert.Throws<PackageException>(() => Run(PackageBuilder.BuildAsync(_f.Src, _f.Out, _f.Key, new BuildOptions { Version = "../1" })));
    }

    [Fact]
    public void A_version_already_built_with_other_content_is_refused_and_one_with_the_same_content_is_kept_as_it_is()
    {
        AddSample();
        var v1 = new BuildOptions { Version = "v1" };
        var first = Run(PackageBuilder.BuildAsync(_f.Src, _f.Out, _f.Key, v1));
        // Reads the three files again on each call, as hex text, so comparing with the earlier
        // snapshot shows a change in any byte.
        string[] Published() => new[] { first.ManifestPath, first.ManifestPath + ".sig", Path.Combine(_f.Out, "DefaultPackage.version") }
            .Select(p => Convert.ToHexString(File.ReadAllBytes(p))).ToArray();
        var before = Published();

        // Clients that cached v1 keep it, and the server tells caches that a manifest never changes.
        _f.AddSource("Assets/Text/readme.txt", "changed");
        var refused = Assert.Throws<PackageException>(() => Run(PackageBuilder.BuildAsync(_f.Src, _f.Out, _f.Key, v1)));
        Assert.Contains($"{_f.Out} already holds DefaultPackage version v1 with other content", refused.Message);
        Assert.Equal(before, Published());

        // Restores the text that AddSample wrote, so the content matches v1 again and the same
        // build now succeeds.
        _f.AddSource("Assets/Text/readme.txt", new string('x', 10_000));
        Assert.Equal(first.Manifest.Files, Run(PackageBuilder.BuildAsync(_f.Src, _f.Out, _f.Key, v1)).Manifest.Files);
        Assert.Equal(before, Published());
    }

    /// <summary>
    /// The rows are JSON cut off before its end, an array at the top level, a byte order mark
    /// before the object, and an unknown field in a nested child, where the message must name the
    /// child and not the root.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Panel\", ", "not valid JSON (line 1")]
    [InlineData("[ { \"name\": \"Panel\" } ]", "a template is a JSON object.")]
    [InlineData("\uFEFF{ \"name\": \"Panel\" }", "not valid JSON (line 0, position 0)")]
    [InlineData("{ \"name\": \"Panel\", \"children\": [ { \"name\": \"Button\", \"colour\": 1 } ] }", "object 'Button', field 'colour': unknown object member.")]
    public void A_template_that_the_client_would_refuse_fails_the_build_naming_the_source_and_what_is_wrong(string json, string expected)
    {
        AddSample();
        _f.AddSource("Assets/UI/Panel.prefab.json", json);
        var e = Assert.Throws<PackageException>(() => Run(PackageBuilder.BuildAsync(_f.Src, _f.Out, _f.Key)));
        Assert.Contains("Source Assets/UI/Panel.prefab.json is not a template that the client can load: Template 'Assets/UI/Panel'", e.Message);
        Assert.Contains(expected, e.Message);
        // Enumerating a missing folder throws, so this requires that the output folder exists and
        // that the failed build left nothing in it.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_f.Out));
    }

    /// <summary>
    /// Exit code 0 is success, 1 is a command that was understood but refused, and 2 is a mistake
    /// in the arguments.
    /// </summary>
    [Fact]
    public void Command_line_keygen_build_and_their_errors()
    {
        AddSample();
        var key = Path.Combine(_f.Root, "keys", "content.pem");
        Assert.Equal(0, Program.Main(new[] { "keygen", key }));
        // The private key may be read and written by its owner alone. File.GetUnixFileMode is not
        // supported on Windows, hence the condition.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.Contains("BEGIN PUBLIC KEY", File.ReadAllText(key + ".pub"));
        // A second keygen on the same path fails instead of replacing the existing key.
        Assert.Equal(1, Program.Main(new[] { "keygen", key }));

        Assert.Equal(0, Program.Main(new[] { "build", _f.Src, _f.Out, "--key", key, "--version", "1.0.0", "--pack", "File" }));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(_f.Out, "DefaultPackage.version")).Trim());
        // Packing by file gives one bundle for each of the four visible sources.
        Assert.Equal(4, Directory.GetFiles(_f.Out, "*.bundle").Length);

        // A public key where the private one goes is a mistake on the command line.
        Assert.Equal(2, Program.Main(new[] { "build", _f.Src, _f.Out, "--key", key + ".pub" }));
        Assert.Equal(2, Program.Main(new[] { "build", _f.Src, _f.Out }));
    }

    [Fact]
    public void Server_answers_ranges_on_loopback_and_serves_nothing_outside_its_folder_or_path()
    {
        AddSample();
        Run(PackageBuilder.BuildAsync(_f.Src, _f.Out, _f.Key, new BuildOptions { Version = "v1" }));
        // A file outside the served folder, for the escaping paths below to aim at.
        File.WriteAllText(Path.Combine(_f.Root, "outside.txt"), "secret");
        using var server = ContentServer.Start(new ContentServerOptions { Folder = _f.Out, PathBase = "/VelmarchHero/Environment/dist/Android/1.0.0" });
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        Assert.EndsWith("/VelmarchHero/Environment/dist/Android/1.0.0", server.BaseUrl);
        using var http = new HttpClient();

        // Both ends of an HTTP range are inclusive, so 5-14 is ten bytes, which the C# slice below
        // writes as 5..15 because its end is exclusive.
        var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/DefaultPackage_v1.json") { Headers = { Range = new RangeHeaderValue(5, 14) } };
        using var partial = Run(http.SendAsync(request));
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("bytes 5-14/" + new FileInfo(Path.Combine(_f.Out, "DefaultPackage_v1.json")).Length, partial.Content.Headers.ContentRange!.ToString());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Out, "DefaultPackage_v1.json"))[5..15], Run(partial.Content.ReadAsByteArrayAsync()));

        // The query plays no part in finding the file. The version file is rewritten under the
        // same name when a new version is built, so caches must ask again before using it.
        using var version = Run(http.GetAsync(server.BaseUrl + "/DefaultPackage.version?t=123"));
        Assert.Equal("v1", Run(version.Content.ReadAsStringAsync()).Trim());
        Assert.Equal("no-cache", version.Headers.CacheControl!.ToString());

        // Uri folds "/../" before sending, so the first path arrives as one outside PathBase. The
        // last two start with the name of a real file, yet a trailing slash or further segments
        // must still give 404.
        foreach (var path in new[] { "/../outside.txt", "/%2e%2e/outside.txt", "/..%2foutside.txt", "/nope.bundle", "/DefaultPackage.version/", "/DefaultPackage_v1.json/x/" })
            Assert.Equal(HttpStatusCode.NotFound, Run(http.GetAsync(server.BaseUrl + path)).StatusCode);
        // The file exists, but the request leaves out PathBase.
        Assert.Equal(HttpStatusCode.NotFound, Run(http.GetAsync($"http://127.0.0.1:{server.Port}/DefaultPackage.version")).StatusCode);
    }
}
