/*
 * Tests the formats a package is made of: version texts, the JSON manifest, its signature and the
 * zip bundle. Manifest and GoodFile put together JSON text, from which BadManifests makes inputs
 * that are each wrong in one respect, paired with a part of the expected message. The signature
 * tests sign the exact bytes of a manifest and check them with keys imported from text. The bundle
 * tests write real zip files under the fixture's root and load them through AssetBundle. Refusals
 * are expected as PackageException with a message that names the culprit.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.Tests.Assets;

public sealed class PackageFormatTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Among the refused texts are a letter outside ASCII and a trailing line feed, which a pattern
    /// ending in '$' would let through.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", true)]
    [InlineData("20240101-abc_DEF", true)]
    [InlineData("../x", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a b", false)]
    [InlineData("v1?x", false)]
    [InlineData("v1%2f", false)]
    [InlineData("", false)]
    [InlineData("é1", false)]
    [InlineData("v1\n", false)]
    public void Version_texts_pass_only_when_they_cannot_change_a_path_or_address(string version, bool valid)
    {
        Assert.Equal(valid, PackageNames.IsValidVersion(version));
        // Made only of an accepted letter, so its length, one over the limit, is the sole reason
        // for refusal.
        Assert.False(PackageNames.IsValidVersion(new string('a', PackageNames.MaxVersionLength + 1)));
    }

    /// <summary>
    /// The arguments are JSON text already, with several items joined by commas. With two dollar
    /// signs, single braces are literal and double ones insert a value.
    /// </summary>
    private static string Manifest(string files, string assets) =>
        $$"""{ "format": 1, "package": "P", "version": "v1", "files": [ {{files}} ], "assets": [ {{assets}} ] }""";

    /// <summary>
    /// Has the 64 hexadecimal digits the parser asks for. The manifest tests read no package files,
    /// so it need not match any content.
    /// </summary>
    private static readonly string Hash = new('0', 64);
    /// <summary>
    /// The name goes into the JSON unescaped. A caller's "a.bundle\\n" is therefore a backslash and
    /// an n in the JSON, which the parser turns into a real line feed.
    /// </summary>
    private static string GoodFile(string name = "a.bundle") => $$"""{ "name": "{{name}}", "size": 3, "sha256": "{{Hash}}" }""";

    /// <summary>
    /// Each row holds a manifest and a part of the error it must give. The two sizes are valid
    /// alone, but long.MaxValue + 1 would overflow, so the second file is blamed. 'A.bundle' after
    /// 'a.bundle' counts as a duplicate, so file names are compared without regard to case. Control
    /// characters in a name must show up escaped in the message. Two rows test order and
    /// repetition: an unknown file is still caught when the assets come first, and a second 'files'
    /// field is refused instead of replacing the first.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "not json", "is not valid JSON" },
        { "[1, 2]", "is not a JSON object" },
        { Manifest(GoodFile(), "") + " trailing", "is not valid JSON" },
        { Manifest(GoodFile("../x"), ""), "files[0].name '../x' is not a plain file name" },
        { Manifest(GoodFile("/etc/x"), ""), "files[0].name '/etc/x' is not a plain file name" },
        { Manifest(GoodFile("a/b"), ""), "is not a plain file name" },
        { Manifest(GoodFile("a.bundle\\n"), ""), "files[0].name 'a.bundle\\n' is not a plain file name" },
        { Manifest(GoodFile("a.bundle\\u0000"), ""), "files[0].name 'a.bundle\\u0000' is not a plain file name" },
        { Manifest($$"""{ "name": "a", "size": {{long.MaxValue}}, "sha256": "{{Hash}}" }, { "name": "b", "size": 1, "sha256": "{{Hash}}" }""", ""),
            $"files[1].size brings the package's total past {long.MaxValue} bytes" },
        { Manifest(GoodFile() + "," + GoodFile("A.bundle"), ""), "files[1].name 'A.bundle' is listed twice" },
        { Manifest($$"""{ "name": "a", "size": -1, "sha256": "{{Hash}}" }""", ""), "files[0].size must be a whole number" },
        { Manifest("""{ "name": "a", "size": 1, "sha256": "xyz" }""", ""), "files[0].sha256 must be 64 hexadecimal digits" },
        { Manifest(GoodFile(), """{ "location": "L", "file": "missing.bundle", "entry": "e", "kind": "text" }"""), "assets[0].file 'missing.bundle' is not a file of this manifest" },
        { Manifest(GoodFile(), """{ "location": "L", "file": "a.bundle", "entry": "e", "kind": "script" }"""), "assets[0].kind 'script' is not" },
        { Manifest(GoodFile(), """{ "location": "L", "file": "a.bundle", "entry": "e", "kind": "text" }, { "location": "L", "file": "a.bundle", "entry": "f", "kind": "text" }"""), "assets[1].location 'L' is listed twice" },
        { """{ "format": 2, "package": "P", "version": "v1", "files": [], "assets": [] }""", "format must be 1" },
        { """{ "format": 1, "package": "P", "version": "../v", "files": [], "assets": [] }""", "version '../v' is not a valid version" },
        { """{ "format": 1, "package": "P", "version": "v1", "files": {}, "assets": [] }""", "files must be an array" },
        { $$"""{ "format": 1, "package": "P", "version": "v1", "assets": [ { "location": "L", "file": "b.bundle", "entry": "e", "kind": "text" } ], "files": [ {{GoodFile()}} ] }""",
            "assets[0].file 'b.bundle' is not a file of this manifest" },
        { Manifest(GoodFile(), "").Replace("\"files\"", "\"files\": [], \"files\"", StringComparison.Ordinal), "files is listed twice" },
    };

    [Fact]
    public void A_manifest_with_its_assets_before_its_files_and_unknown_fields_reads_the_same()
    {
        // An asset refers to its file by name, and here that name is read before the files are
        // known, so it can only be resolved once the whole object is read. Unknown fields have to
        // be skipped together with their nested values.
        var json = $$"""
            { "extra": { "nested": [1, { "a": null }] }, "format": 1, "package": "P", "version": "v1",
              "assets": [ { "location": "Assets/X", "file": "a.bundle", "entry": "Assets/X.prefab.json", "kind": "prefab", "note": true } ],
              "files": [ {{GoodFile()}} ] }
            """;
        var m = PackageManifest.Parse(Encoding.UTF8.GetBytes(json), "m");
        Assert.Equal(new PackageAsset("Assets/X", "a.bundle", "Assets/X.prefab.json", AssetKind.Prefab), m.FindAsset("Assets/X"));
        // The same string object, not just equal text: the two names stand at different places in
        // the JSON, so the parser must have given the asset the file's own string.
        Assert.Same(m.FindFile("a.bundle")!.Name, m.FindAsset("Assets/X")!.File);
    }

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_is_refused_naming_the_field(string json, string error)
    {
        var e = Assert.Throws<PackageException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json), "test.json"));
        // The source name passed to Parse has to appear as well, so that a reader of the error
        // knows which manifest is meant.
        Assert.Contains("test.json", e.Message);
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void A_manifest_reads_back_what_it_wrote_and_its_signature_breaks_on_any_change()
    {
        var m = new PackageManifest("P", "v1", new[] { new PackageFile("a.bundle", 3, Hash) },
            new[] { new PackageAsset("Assets/X", "a.bundle", "Assets/X.prefab.json", AssetKind.Prefab) });
        // The signature covers these exact bytes, not the parsed content, so they are kept for
        // both signing and verifying.
        var bytes = m.ToBytes();
        var back = PackageManifest.Parse(bytes, "m");
        Assert.Equal(m.Files, back.Files);
        Assert.Equal(m.Assets, back.Assets);

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The public key goes out to PEM and back, so verification uses only what a distributed
        // key would hold.
        using var pub = ManifestSignature.ImportPublicKey(ManifestSignature.ExportPublicKeyPem(key));
        var sig = ManifestSignature.Sign(bytes, key);
        Assert.True(ManifestSignature.Verify(bytes, sig, pub));
        var changed = (byte[])bytes.Clone();
        // Changes a single bit near the end while the length stays the same.
        changed[^3] ^= 1;
        Assert.False(ManifestSignature.Verify(changed, sig, pub));
        // A signature that is cut short or empty answers false; it does not throw.
        Assert.False(ManifestSignature.Verify(bytes, sig[..^1], pub));
        Assert.False(ManifestSignature.Verify(bytes, Array.Empty<byte>(), pub));
        // The bare base64 form of the same key works too.
        using var bare = ManifestSignature.ImportPublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        Assert.True(ManifestSignature.Verify(bytes, sig, bare));
    }

    /// <summary>
    /// One text is no key at all, the other has proper PEM lines around content that is no key.
    /// Both must come out as a PackageException, not as an error of the cryptography library.
    /// </summary>
    [Theory]
    [InlineData("not a key")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----")]
    public void A_public_key_that_is_not_p256_is_refused(string text) =>
        Assert.Contains("not a P-256 public key", Assert.Throws<PackageException>(() => ManifestSignature.ImportPublicKey(text)).Message);

    [Fact]
    public void A_key_on_another_curve_is_refused()
    {
        // This is a well-formed key for the same algorithm, so only a check of the curve can
        // refuse it. Private keys are held to the same rule.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Throws<PackageException>(() => ManifestSignature.ImportPublicKey(p384.ExportSubjectPublicKeyInfoPem()));
        Assert.Throws<PackageException>(() => ManifestSignature.ImportPrivateKey(p384.ExportPkcs8PrivateKeyPem(), "k"));
    }

    [Fact]
    public void An_asset_bundle_loads_from_a_package_file_by_entry_or_location()
    {
        var path = Path.Combine(_f.Root, "a.bundle");
        // The archive writes its directory of entries when disposed, so this block must end before
        // the bundle is loaded.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // An archive in Create mode allows one open entry at a time, so each stream is closed
            // before the next entry is opened.
            using (var w = new StreamWriter(zip.CreateEntry("Assets/UI/Panel.prefab.json").Open())) w.Write("""{ "name": "Panel" }""");
            using (var s = zip.CreateEntry("Assets/Data/blob.bytes").Open()) s.Write(new byte[] { 1, 2, 3 });
        }
        var bundle = AssetBundle.LoadFromFile(path);
        // Names come back in the order in which the entries were written.
        Assert.Equal(new[] { "Assets/UI/Panel.prefab.json", "Assets/Data/blob.bytes" }, bundle.GetAllAssetNames());
        // The prefab is found without its '.prefab.json' ending. The full entry name also works,
        // and asking for a TextAsset gives the same entry's raw text.
        Assert.Equal("Panel", bundle.LoadAsset<Prefab>("Assets/UI/Panel")!.Name);
        Assert.Contains("\"Panel\"", bundle.LoadAsset<TextAsset>("Assets/UI/Panel.prefab.json")!.text);
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("Assets/Data/blob.bytes")!.bytes);
        // An entry of the wrong kind gives null just as a missing one does, with no exception.
        Assert.Null(bundle.LoadAsset<Prefab>("Assets/Data/blob.bytes"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/none"));
        bundle.Unload(true);
        // The variable still refers to an object, so this relies on the type's own == operator,
        // which treats an unloaded bundle as null. Assert.Null would look at the reference and
        // fail.
        Assert.True(bundle == null);
    }

    [Fact]
    public void An_asset_bundle_that_is_missing_or_not_a_package_file_throws_naming_the_file()
    {
        // The file exists but is no zip, which must read differently from the missing file tested
        // below.
        var junk = Path.Combine(_f.Root, "junk.bundle");
        File.WriteAllText(junk, "not a zip");
        Assert.Contains("junk.bundle is not a valid package file", Assert.Throws<PackageException>(() => AssetBundle.LoadFromFile(junk)).Message);
        Assert.Contains("cannot be opened", Assert.Throws<PackageException>(() => AssetBundle.LoadFromFile(Path.Combine(_f.Root, "none.bundle"))).Message);
    }
}
