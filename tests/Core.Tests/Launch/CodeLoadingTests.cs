using System.Reflection;
using System.Reflection.Emit;
using Engine.Assets;
using Engine.HotCode;
using Engine.Native;
using Engine.Runtime;
using Framework;
using Launch;
using Launch.Fsm;

namespace Core.Tests.Launch;

/// <summary>The entry component of the test package: records that the launcher handed over.</summary>
public sealed class ProbeGameMain : Behaviour, IGameMain
{
    public static readonly List<string> Calls = new();

    /// <summary>When set, the next Init fails with this message.</summary>
    public static string? FailInit;

    public Task Init()
    {
        Calls.Add(nameof(Init));
        if (FailInit is { } message)
        {
            FailInit = null;
            throw new InvalidOperationException(message);
        }
        return Task.CompletedTask;
    }

    public Task LaunchGame()
    {
        Calls.Add(nameof(LaunchGame));
        return Task.CompletedTask;
    }
}

/// <summary>
/// The code-loading state on a package of source files: the metadata supplement, where each assembly comes
/// from (the writable "DLL" folder in debug mode, else the package), the log lines of each road, the entry
/// object and its two operations.
/// </summary>
public sealed class CodeLoadingTests : IDisposable
{
    private const string CodeLocation = "Assets/_BundleResource/Codes/GameLogic.dll.bytes";
    private const string Start = "dll:GameLogic - 开始加载";
    private const string External = "dll:GameLogic - 外部目录读取成功";
    private const string FromPackage = "dll:GameLogic - AB取成功";
    private const string Loaded = "dll:GameLogic - 更新成功";
    private const string NotLoaded = "dll:GameLogic - 更新失败";

    private LauncherScope? _scope;
    private global::Launch.Launch? _launcher;
    private string _source = "";

    public CodeLoadingTests()
    {
        ProbeGameMain.Calls.Clear();
        ProbeGameMain.FailInit = null;
        HotCodeRuntime.ResetSupplements();
    }

    public void Dispose() => _scope?.Dispose();

    private LauncherScope Scope => _scope!;

    private string DllFolder => Path.Combine(FrameworkUtility.Path.LocalizedDataPath, "DLL");

    /// <summary>A launcher resting in its first state, with a ready package of source files holding the code (unless told not to) and the entry template.</summary>
    private void Prepare(bool debug, bool packagedCode = true)
    {
        _scope = new LauncherScope(debug: debug);
        _source = Path.Combine(Scope.Root, "package");
        Directory.CreateDirectory(Path.Combine(_source, "Assets", "_BundleResource", "Codes"));
        Directory.CreateDirectory(Path.Combine(_source, "Assets", "_BundleResource", "Common"));
        if (packagedCode) File.WriteAllBytes(Path.Combine(_source, CodeLocation), NewAssembly());
        File.WriteAllText(Path.Combine(_source, "Assets", "_BundleResource", "Common", "GameMain.prefab.json"),
            $$"""{ "name": "GameMain", "components": [ { "type": "{{typeof(ProbeGameMain).FullName}}" } ] }""");
        SettingsUtils.SetHotCodeAotMetaAssemblies(new List<string>());

        Scope.NativeHost.Script("doSDKInit", HostScript.Silent);
        _launcher = Scope.Boot();
        AssetPackages.Initialize();
        var package = AssetPackages.TryGetPackage(StateInitPackage.DefaultPackage) ?? AssetPackages.CreatePackage(StateInitPackage.DefaultPackage);
        var init = package.InitializeAsync(new EditorSimulateModeParameters { EditorFileSystemParameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(_source) });
        Scope.Until(() => init.IsDone, "the package initialisation");
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        _launcher.DefaultPack = package;
    }

    /// <summary>A real assembly of a name no other test uses, as the game-logic build.</summary>
    private static byte[] NewAssembly()
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("GameLogicProbe" + Guid.NewGuid().ToString("N")), typeof(object).Assembly);
        builder.DefineDynamicModule("GameLogicProbe").DefineType("Probe", TypeAttributes.Public).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    private void RunState()
    {
        ((LaunchStateBase)_launcher!.Fsm!.States[LaunchState.LoadAssembly]).Retry();
        Scope.Until(() => _launcher.Fsm.CurrentStateId == LaunchState.Clear || LauncherScope.Dialogs().Length > 0, "the end of code loading");
    }

    private string[] Lines() => Scope.Log.OfType(LogType.Log).Select(e => e.Text).ToArray();

    private string[] CodeLines() => Lines().Where(t => t.StartsWith("dll:", StringComparison.Ordinal)).ToArray();

    public static TheoryData<bool, string, string[]> Roads => new()
    {
        { false, "none", new[] { Start, FromPackage, Loaded } },
        { false, "with the file", new[] { Start, FromPackage, Loaded } },
        { true, "none", new[] { Start, FromPackage, Loaded } },
        { true, "empty", new[] { Start, External, FromPackage, Loaded } },
        { true, "with the file", new[] { Start, External, Loaded } },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_code_comes_from_the_DLL_folder_only_in_debug_mode_and_each_road_writes_its_lines(bool debug, string folder, string[] expected)
    {
        Prepare(debug);
        if (folder != "none") Directory.CreateDirectory(DllFolder);
        // A broken file in the folder shows that a release build never reads it.
        if (folder == "with the file") File.WriteAllBytes(Path.Combine(DllFolder, "GameLogic.dll.bytes"), debug ? NewAssembly() : new byte[] { 1, 2, 3 });
        RunState();

        Assert.Equal(expected, CodeLines());
        Assert.Equal(LaunchState.Clear, _launcher!.Fsm!.CurrentStateId);
        Assert.Equal(new[] { "Init", "LaunchGame" }, ProbeGameMain.Calls);
        var lines = Lines();
        Assert.True(Array.IndexOf(lines, "Load all metadata for aot finished.") < Array.IndexOf(lines, Start));
        Assert.Equal(new[] { "运行热更代码", "实例化-Assets/_BundleResource/Common/GameMain" }, lines.SkipWhile(l => l != "运行热更代码").Take(2));
        // The entry template stays loaded for the game; the code asset does not.
        Assert.Equal(1, _launcher.DefaultPack!.LoadedCounts.Assets);
    }

    [Fact]
    public void A_package_without_the_code_file_logs_the_failed_update_and_the_game_still_starts()
    {
        Prepare(debug: false, packagedCode: false);
        RunState();

        // The failed update is an error line that says what is missing; nothing claims the package gave the code.
        Assert.Equal(new[] { Start }, CodeLines());
        var line = Assert.Single(Scope.Log.OfType(LogType.Error), e => e.Text.StartsWith(NotLoaded, StringComparison.Ordinal)).Text;
        Assert.StartsWith(NotLoaded + $": The game-logic assembly \"GameLogic\" is missing from the package (location {CodeLocation}", line);
        Assert.Contains($"Location '{CodeLocation}' is not in the source folder of package DefaultPackage.", line);
        Assert.Equal(new[] { "Init", "LaunchGame" }, ProbeGameMain.Calls);
    }

    [Fact]
    public void Without_assemblies_to_load_no_code_lines_are_written_and_the_entry_object_comes_next()
    {
        Prepare(debug: false);
        SettingsUtils.SetHotCodeHotUpdateAssemblies(new List<string>());
        RunState();

        Assert.Empty(CodeLines());
        Assert.Equal("Load all metadata for aot finished.", Lines().SkipWhile(l => l != "Load all metadata for aot finished.").First());
        Assert.Equal(new[] { "Init", "LaunchGame" }, ProbeGameMain.Calls);
    }

    [Fact]
    public void Each_metadata_file_is_supplemented_and_its_answer_logged_and_a_second_supplement_is_only_logged()
    {
        Prepare(debug: false);
        var aot = Path.Combine(Application.streamingAssetsPath, "AOTDll");
        Directory.CreateDirectory(aot);
        File.Copy(typeof(GameObject).Assembly.Location, Path.Combine(aot, "Engine.dll.bytes"));
        File.WriteAllText(Path.Combine(aot, "Broken.dll.bytes"), "not an image");
        SettingsUtils.SetHotCodeAotMetaAssemblies(new List<string> { "Engine.dll", "Broken.dll", "Engine.dll" });
        RunState();

        var lines = Lines().Where(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[]
        {
            "LoadMetadataForAOTAssembly:AOTDll/Broken.dll.bytes. mode:SuperSet ret:BadImageFormat",
            "LoadMetadataForAOTAssembly:AOTDll/Engine.dll.bytes. mode:SuperSet ret:HomologousAssemblyHasLoaded",
            "LoadMetadataForAOTAssembly:AOTDll/Engine.dll.bytes. mode:SuperSet ret:OK",
        }, lines);
        Assert.Equal(LaunchState.Clear, _launcher!.Fsm!.CurrentStateId);
    }

    [Fact]
    public void A_missing_metadata_file_stops_before_any_code_loads_with_the_retry_dialog()
    {
        Prepare(debug: false);
        SettingsUtils.SetHotCodeAotMetaAssemblies(new List<string> { "Missing.dll" });
        RunState();

        var dialog = Assert.Single(LauncherScope.Dialogs());
        Assert.Contains("Missing.dll.bytes", LauncherScope.Text(dialog, LauncherScope.Content));
        Assert.DoesNotContain("Load all metadata for aot finished.", Lines());
        Assert.Empty(CodeLines());
        Assert.NotEqual(LaunchState.Clear, _launcher!.Fsm!.CurrentStateId);
        Assert.Empty(ProbeGameMain.Calls);
    }

    [Fact]
    public void A_failing_Init_offers_the_retry_and_the_retry_starts_one_entry_object_not_a_second_beside_the_first()
    {
        Prepare(debug: false);
        ProbeGameMain.FailInit = "the game could not start";
        RunState();

        var dialog = Assert.Single(LauncherScope.Dialogs());
        Assert.Contains("the game could not start", LauncherScope.Text(dialog, LauncherScope.Content));
        Scope.Host.Step();
        Assert.Empty(LauncherScope.Live<ProbeGameMain>());

        LauncherScope.Click(dialog, LauncherScope.Confirm);
        Scope.Until(() => _launcher!.Fsm!.CurrentStateId == LaunchState.Clear, "the retried start");
        Scope.Host.Step();
        Assert.Single(LauncherScope.Live<ProbeGameMain>());
        Assert.Equal(new[] { "Init", "Init", "LaunchGame" }, ProbeGameMain.Calls);
    }
}
