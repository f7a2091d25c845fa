using Engine.Runtime;
using Launch;
using Launch.View;
using Tests.Shared;

namespace EndToEnd;

/// <summary>Code loading and the game's start in a whole boot: where the code comes from, what stays loaded, and bad code or settings.</summary>
public sealed class CodeLoadingBootTests : IDisposable
{
    private readonly BootFixture _fx = new();
    private ContentHost? _content;

    public void Dispose()
    {
        _fx.Dispose();
        _content?.Dispose();
    }

    private static string PackagedCode => Path.Combine(AppContext.BaseDirectory, "PackageSource", "Assets", "_BundleResource", "Codes", "GameLogic.dll.bytes");

    private void Start(bool debug = false, Action<string>? editSource = null)
    {
        _content = new ContentHost(_fx.Root, editSource);
        _fx.Start(debug, _content.Url, _content.KeyFile);
    }

    private string[] CodeLines() => _fx.Log.Entries.Select(e => e.Text).Where(t => t.StartsWith("dll:GameLogic - ", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Code_in_the_writable_DLL_folder_is_used_in_debug_mode_only_and_the_code_asset_does_not_stay_loaded(bool debug)
    {
        var folder = Path.Combine(Application.persistentDataPath, "GameData", "DLL");
        Directory.CreateDirectory(folder);
        // In a release build even a broken file there changes nothing; in debug mode the tester's build is taken.
        if (debug) File.Copy(PackagedCode, Path.Combine(folder, "GameLogic.dll.bytes"));
        else File.WriteAllText(Path.Combine(folder, "GameLogic.dll.bytes"), "planted, not an assembly");
        Start(debug);
        _fx.DriveToGame();

        Assert.Equal(debug
                ? new[] { "dll:GameLogic - 开始加载", "dll:GameLogic - 外部目录读取成功", "dll:GameLogic - 更新成功" }
                : new[] { "dll:GameLogic - 开始加载", "dll:GameLogic - AB取成功", "dll:GameLogic - 更新成功" },
            CodeLines());
        // Only the entry template stays loaded (its handle is the game's); the code asset and its package file went.
        Assert.Equal((1, 1), _fx.Launcher()!.DefaultPack!.LoadedCounts);
    }

    public static TheoryData<string, string> BadInputs => new()
    {
        { "assembly name with a slash", "\"../GameLogic\" in HotUpdateAssemblies: an assembly name must be a plain file name" },
        { "assembly name with a backslash", "\"Codes\\GameLogic\" in HotUpdateAssemblies: an assembly name must be a plain file name" },
        { "code file that is not an assembly", "\"GameLogic\" from package location Assets/_BundleResource/Codes/GameLogic.dll.bytes could not be loaded: The 19 bytes given to load are not a .NET assembly." },
        { "entry template with a missing component type", "GameLogic.Sample.NoSuchMain" },
    };

    private void Arrange(string input)
    {
        switch (input)
        {
            case "assembly name with a slash":
                UseSettings("../GameLogic");
                Start();
                break;
            case "assembly name with a backslash":
                UseSettings("Codes\\\\GameLogic");
                Start();
                break;
            case "code file that is not an assembly":
                Start(editSource: src => File.WriteAllText(Path.Combine(src, "Assets", "_BundleResource", "Codes", "GameLogic.dll.bytes"), "MZ but nothing more"));
                break;
            case "entry template with a missing component type":
                Start(editSource: src =>
                {
                    var template = Path.Combine(src, "Assets", "_BundleResource", "Common", "GameMain.prefab.json");
                    var text = File.ReadAllText(template);
                    Assert.Contains("GameLogic.Sample.GameMain", text);
                    File.WriteAllText(template, text.Replace("GameLogic.Sample.GameMain", "GameLogic.Sample.NoSuchMain"));
                });
                break;
        }
    }

    /// <summary>The player's built-in resources with a settings asset that lists this assembly name (JSON-escaped).</summary>
    private void UseSettings(string assemblyName)
    {
        var resources = Path.Combine(_fx.Root, "resources");
        Player.PlayerBoot.CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources"), resources);
        var asset = Path.Combine(resources, "Settings", "GameSettings.asset.json");
        var text = File.ReadAllText(asset);
        Assert.Contains("\"GameLogic\"", text);
        File.WriteAllText(asset, text.Replace("\"GameLogic\"", "\"" + assemblyName + "\""));
        Resources.RootPath = resources;
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_stops_with_a_clear_error_and_the_retry_or_quit_dialog(string input, string expected)
    {
        Arrange(input);
        var dialog = _fx.DriveToDialog(t => t.Contains(expected, StringComparison.Ordinal), "the dialog of the " + input);

        Assert.Equal(LaunchState.LoadAssembly, _fx.State());
        Assert.Contains(_fx.Log.OfType(LogType.Error), e => e.Text.Contains(expected, StringComparison.Ordinal));
        Assert.False(_fx.GameLaunched());
        // The loading screen is still there behind the dialog: the player is not left on a blank screen.
        Assert.NotNull(Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<UILoad>()).FirstOrDefault());

        // Retrying meets the same input and says so again in a new dialog; cancel quits.
        BootFixture.Click(dialog, "Confirm");
        _fx.Host.Step();
        var again = _fx.DriveToDialog(t => t.Contains(expected, StringComparison.Ordinal), "the second dialog of the " + input);
        Assert.NotSame(dialog, again);
        BootFixture.Click(again, "Cancel");
        Assert.True(Application.QuitRequested);
    }

    private const string CodeLocation = "Assets/_BundleResource/Codes/GameLogic.dll.bytes";

    /// <summary>
    /// The entry template names a type of the game-logic build that is not there. (GameLogic.Sample.GameMain
    /// itself may already be loaded in this test process by an earlier boot.)
    /// </summary>
    private static void EntryOfAMissingBuild(string src)
    {
        var template = Path.Combine(src, "Assets", "_BundleResource", "Common", "GameMain.prefab.json");
        File.WriteAllText(template, File.ReadAllText(template).Replace("GameLogic.Sample.GameMain", "GameLogic.Sample.MainOfTheMissingBuild"));
    }

    /// <summary>Takes the code entry out of its package file in every served environment and signs the manifest anew (the key file gets the new key).</summary>
    private void RemoveCodeEntryAfterTheBuild()
    {
        var manifest = _content!.Built.Manifest;
        var code = manifest.FindFile(manifest.FindAsset(CodeLocation)!.File)!;
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        foreach (var folder in Directory.GetFiles(_content.Folder, code.Name, SearchOption.AllDirectories).Select(Path.GetDirectoryName))
        {
            var bundle = Path.Combine(folder!, code.Name);
            using (var zip = System.IO.Compression.ZipFile.Open(bundle, System.IO.Compression.ZipArchiveMode.Update))
                zip.GetEntry(CodeLocation)!.Delete();
            var changed = new Engine.Assets.PackageFile(code.Name, new FileInfo(bundle).Length, Engine.Assets.PackageFiles.HashFile(bundle));
            var edited = new Engine.Assets.PackageManifest(manifest.Package, manifest.Version,
                manifest.Files.Select(f => f.Name == code.Name ? changed : f), manifest.Assets);
            var bytes = edited.ToBytes();
            File.WriteAllBytes(Path.Combine(folder!, Engine.Assets.PackageNames.ManifestFile(manifest.Package, manifest.Version)), bytes);
            File.WriteAllBytes(Path.Combine(folder!, Engine.Assets.PackageNames.SignatureFile(manifest.Package, manifest.Version)), Engine.Assets.ManifestSignature.Sign(bytes, key));
        }
        File.WriteAllText(_content.KeyFile, Engine.Assets.ManifestSignature.ExportPublicKeyPem(key));
    }

    /// <summary>How the code is missing, what the line and the dialog say of where it should be, and what the line adds of the load's failure.</summary>
    public static TheoryData<string, string, string> MissingCode => new()
    {
        { "no code asset", $"(location {CodeLocation}, which the package's manifest does not list): ", $"Location '{CodeLocation}' is not in the manifest" },
        { "no code entry in its package file", $", entry '{CodeLocation}'): ", $"has no entry '{CodeLocation}'" },
    };

    [Theory]
    [MemberData(nameof(MissingCode))]
    public void A_verified_package_without_the_code_names_what_is_missing_in_the_log_line_and_the_dialog(string what, string where, string detail)
    {
        _content = new ContentHost(_fx.Root, src =>
        {
            EntryOfAMissingBuild(src);
            if (what == "no code asset") File.Delete(Path.Combine(src, CodeLocation));
        });
        if (what != "no code asset") RemoveCodeEntryAfterTheBuild();
        _fx.Start(false, _content.Url, _content.KeyFile);
        var dialog = _fx.DriveToDialog(t => t.Contains("unknown component type", StringComparison.Ordinal), "the dialog of " + what);

        const string missing = "The game-logic assembly \"GameLogic\" is missing from the package ";
        var line = Assert.Single(CodeLines(), l => l.StartsWith("dll:GameLogic - 更新失败", StringComparison.Ordinal));
        Assert.StartsWith("dll:GameLogic - 更新失败: " + missing, line);
        Assert.Contains(where, line);
        Assert.Contains(detail, line);
        Assert.DoesNotContain("dll:GameLogic - AB取成功", CodeLines());
        var text = BootFixture.DialogText(dialog);
        Assert.StartsWith(missing, text);
        Assert.Contains(where, text);
        Assert.Contains("The game could not start without it: ", text);
        Assert.Contains("GameLogic.Sample.MainOfTheMissingBuild", text);
    }
}
