/*
 * Verifies how the game settings asset is read from JSON and served through the static
 * SettingsUtils. Each test gets its own temporary folder with a headless host and a log capture,
 * and the resource root points into that folder. A loaded asset stays cached in static state, so
 * the cache is reset before and after a test, and the asset file has to be written before the
 * first read. The tests cover stored values, defaults, download paths, the manifest key and a
 * missing asset.
 */
using Engine.Runtime;
using Launch;

namespace Core.Tests.Launch;

public sealed class SettingsAssetTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance per test, so no two tests share a folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("settings-asset-").FullName;
    private readonly HeadlessHost _host;
    private readonly EngineLog.LogCapture _log;

    public SettingsAssetTests()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost(_root, systemLayers: global::Launch.SystemLayers.All);
        // Capturing starts after the host is up, which keeps its start-up lines out of the error
        // count in the missing-asset test.
        _log = EngineLog.Capture();
        // Drops an asset that an earlier test may have left cached; without this the file written
        // here would not be read.
        SettingsUtils.Reset();
        Resources.RootPath = Path.Combine(_root, "Resources");
    }

    public void Dispose()
    {
        SettingsUtils.Reset();
        _log.Dispose();
        _host.Dispose();
        // The folder goes last, after the host that is rooted in it has been disposed.
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Call this before touching SettingsUtils, as an asset that is already loaded is not read
    /// again.
    /// </summary>
    private void WriteAsset(string json)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Resources", "Settings"));
        File.WriteAllText(Path.Combine(_root, "Resources", "Settings", "GameSettings.asset.json"), json);
    }

    [Fact]
    public void The_stored_blocks_fill_the_private_fields_and_the_asset_loads_once()
    {
        // The JSON keys are the names of the private fields, underscore included, so renaming such
        // a field breaks stored assets.
        WriteAsset("""
            { "type": "Launch.GameSettings", "fields": {
              "_globalSettings": { "ResUpdateCdnUrl": "http://cdn.example/VelmarchMini/Environment/", "FallbackResUpdateCdnUrl": "http://fallback.example/x", "PackageVersion": "1.2.3" },
              "_hotCodeCustomGlobalSettings": { "HotUpdateAssemblies": [ "A", "B" ], "AOTMetaAssemblies": [ "X.dll" ] } } }
            """);
        var first = SettingsUtils.GlobalSettings;
        Assert.Same(first, SettingsUtils.GlobalSettings);
        Assert.Equal(new[] { "A", "B" }, SettingsUtils.HotCodeCustomGlobalSettings!.HotUpdateAssemblies);
        Assert.Equal(new[] { "X.dll" }, SettingsUtils.HotCodeCustomGlobalSettings.AOTMetaAssemblies);
        Assert.Equal("1.2.3", SettingsUtils.FrameworkGlobalSettings!.PackageVersion);
        // The extension is absent from the JSON above: a partly stored block keeps the defaults of
        // the fields it leaves out.
        Assert.Equal(".bytes", SettingsUtils.HotCodeCustomGlobalSettings.AssemblyTextAssetExtension);
        // A base ending in "/" gets no second one; the fallback flag picks the other base.
        Assert.Equal("http://cdn.example/VelmarchMini/Environment/dist/android/" + Application.version, SettingsUtils.GetResDownLoadPath("dist", false));
        // This base has no trailing slash, so one is added: ".../x" and "test" become
        // ".../x/test/android/" plus the version.
        Assert.Equal("http://fallback.example/x/test/android/" + Application.version, SettingsUtils.GetResDownLoadPath("test", true));
    }

    /// <summary>
    /// A key given for the run wins over the one in the asset; with null for the run, the asset's
    /// key is used.
    /// </summary>
    [Theory]
    [InlineData("the player's key", "the settings' key", "the player's key")]
    [InlineData(null, "the settings' key", "the settings' key")]
    [InlineData("", "the settings' key", "the settings' key")]
    [InlineData(null, "", null)]
    public void Manifests_are_checked_with_the_run_s_key_else_the_settings_asset_s(string? run, string settings, string? expected)
    {
        // With two dollar signs only the doubled braces interpolate, so the JSON's single braces
        // stay literal.
        WriteAsset($$"""{ "type": "Launch.GameSettings", "fields": { "_globalSettings": { "ManifestPublicKey": "{{settings}}" } } }""");
        _host.RunOptions = _host.RunOptions with { ManifestPublicKey = run };
        Assert.Equal(expected, global::Launch.Fsm.StateInitPackage.ManifestPublicKey());
    }

    [Fact]
    public void A_missing_asset_logs_each_read_and_answers_none()
    {
        Assert.Null(SettingsUtils.GlobalSettings);
        Assert.Null(SettingsUtils.HotCodeCustomGlobalSettings);
        var lines = _log.OfType(LogType.Error).Select(e => e.Text).ToArray();
        // Two reads give two lines: a failed load is not remembered, so each later read tries and
        // logs again.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Equal("Could not found GameSettings asset\uFF0Cso auto create:Settings/GameSettings.", l));
    }

    [Theory]
    [InlineData("")]
    [InlineData("One,Two")]
    public void The_setters_replace_the_lists_in_memory(string list)
    {
        var names = list.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // An asset without stored fields loads with its defaults, among them the assembly
        // "GameLogic", so the equality below shows that a setter replaces the list and does not
        // append.
        WriteAsset("""{ "type": "Launch.GameSettings", "fields": { } }""");
        SettingsUtils.SetHotCodeHotUpdateAssemblies(names.ToList());
        SettingsUtils.SetHotCodeAotMetaAssemblies(names.ToList());
        Assert.Equal(names, SettingsUtils.HotCodeCustomGlobalSettings!.HotUpdateAssemblies);
        Assert.Equal(names, SettingsUtils.HotCodeCustomGlobalSettings.AOTMetaAssemblies);
    }

    [Fact]
    public void A_new_asset_has_the_documented_defaults()
    {
        var s = new GameSettings();
        Assert.Equal(new Vector2Int(60, 60), s.WorldMapSettings.Size);
        Assert.Equal(new[] { "GameLogic" }, s.HotCodeCustomGlobalSettings.HotUpdateAssemblies);
        // Checked by count alone, so a change to the length of the default list must be matched
        // here.
        Assert.Equal(13, s.HotCodeCustomGlobalSettings.AOTMetaAssemblies.Count);
        Assert.Equal("0.0.1", s.GlobalSettings.PackageVersion);
        Assert.Equal("AOTDll/", s.HotCodeCustomGlobalSettings.AotAssemblyTextAssetPath);
    }
}
