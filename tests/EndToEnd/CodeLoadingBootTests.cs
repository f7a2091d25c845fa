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
}
