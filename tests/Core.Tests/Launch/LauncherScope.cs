using Engine.Kit;
using Engine.Native;
using Engine.Runtime;
using Engine.Ui;
using Framework;
using Launch;
using Launch.View;
using Newtonsoft.Json.Linq;

namespace Core.Tests.Launch;

/// <summary>
/// A fresh engine in a temp folder with the player's built-in layouts and start scene, a read-only data
/// folder of its own (with or without a language table), an online device speaking English, and a capture
/// of the engine log. Helpers find the loading screen and the dialogs and click their buttons.
/// </summary>
internal sealed class LauncherScope : IDisposable
{
    /// <summary>A small table in English and Chinese with the texts these tests look at.</summary>
    public const string Table = """
        [
          { "Key": "STRID_Net_UnReachable", "English": "No network here.", "Chinese": "没有网络。" },
          { "Key": "STRID_InitSDK", "English": "Starting platform services", "Chinese": "正在初始化平台服务" },
          { "Key": "STRID_Init_Sdk_Failed", "English": "The start failed. Again?", "Chinese": "启动失败，重试？" },
          { "Key": "STRID_Arena_Confirm", "English": "OK", "Chinese": "确定" },
          { "Key": "STRID_Common_Cancel", "English": "Quit", "Chinese": "取消" }
        ]
        """;

    public LauncherScope(string? table = Table, bool debug = false)
    {
        Root = Directory.CreateTempSubdirectory("launcher-").FullName;
        EngineLog.ConsoleEnabled = false;
        Host = new HeadlessHost(Root, systemLayers: global::Launch.SystemLayers.All, run: new RunOptions
        {
            StreamingAssetsPath = Path.Combine(Root, "StreamingAssets"),
            InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        });
        Log = EngineLog.Capture();
        Application.systemLanguage = SystemLanguage.English;
        if (table is not null) WriteTable(table);
        if (debug)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DebuggerCheckHelper.DebugFilePath)!);
            File.WriteAllText(DebuggerCheckHelper.DebugFilePath, "debug=true\n");
        }
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public EngineLog.LogCapture Log { get; }
    public NativeHostActivity NativeHost => JavaNative.NativeHost;

    public string TablePath => Path.Combine(Application.streamingAssetsPath, "Localization", "language_tblanguage.json");

    public void WriteTable(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(TablePath)!);
        File.WriteAllText(TablePath, json);
    }

    /// <summary>Creates the start scene: the launcher component wakes up at once and starts on the next frame.</summary>
    public global::Launch.Launch CreateScene()
    {
        var scene = Resources.Load<Prefab>("Scenes/Launch")!.Instantiate();
        return scene.GetComponent<global::Launch.Launch>()!;
    }

    /// <summary>Creates the start scene and runs the frame in which the launcher starts its machine.</summary>
    public global::Launch.Launch Boot()
    {
        var launcher = CreateScene();
        Host.Step();
        Assert.NotNull(launcher.Fsm);
        return launcher;
    }

    /// <summary>Records every change of the machine from now on, as (previous, new).</summary>
    public static List<(LaunchState From, LaunchState To)> RecordChanges(FSM<LaunchState> fsm)
    {
        var changes = new List<(LaunchState, LaunchState)>();
        fsm.OnStateChanged((from, to) => changes.Add((from, to)));
        return changes;
    }

    /// <summary>
    /// Runs frames until the condition holds, failing with the log otherwise. The deadline is real time: what is
    /// awaited (host answers, package reads, code loading) runs partly off the frame loop.
    /// </summary>
    public void Until(Func<bool> condition, string what, int seconds = 30)
    {
        if (Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds))) return;
        throw new Xunit.Sdk.XunitException($"Not reached within {seconds} s: {what}. Log:\n" + string.Join("\n", Log.Entries.Select(e => $"[{e.Type}] {e.Text}")));
    }

    /// <summary>The latest dialog, once one is open.</summary>
    public UILaunchConfirmView WaitDialog(string what)
    {
        Until(() => Dialogs().Length > 0, what);
        return Dialogs()[^1];
    }

    // ---- views -------------------------------------------------------------------------------------

    public static T[] Live<T>() where T : Component =>
        Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(true)).Where(v => v != null && !v.gameObject.DestroyPending).ToArray();

    /// <summary>The open dialogs, the latest last.</summary>
    public static UILaunchConfirmView[] Dialogs() => Live<UILaunchConfirmView>();

    public static UILoad[] LoadingScreens() => Live<UILoad>();

    public static T Widget<T>(Component view, string path) where T : class =>
        view.transform.Find(path)?.gameObject.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} at '{path}' in {view.gameObject.name}");

    public static string Text(Component view, string path) => Widget<Text>(view, path).text;

    public static bool Shown(Component view, string path) => view.transform.Find(path)!.gameObject.activeSelf;

    // Where the dialog's layout puts its widgets.
    public const string Content = "RectView/Content";
    public const string Title = "RectView/Header/Title";
    public const string Confirm = "RectView/Confirm";
    public const string Cancel = "RectView/Cancel";
    public const string Close = "RectView/Header/Close";
    public const string ToggleRow = "RectView/ToggleRow";
    public const string ToggleBox = "RectView/ToggleRow/Box";

    // Where the loading screen's layout puts its widgets.
    public const string Tips = "Bottom/Tips";
    public const string Percent = "Bottom/Percent";
    public const string Bar = "Bottom/Progress";
    public const string Fill = "Bottom/Progress/Fill";
    public const string ResVersion = "Bottom/ResVersion";

    /// <summary>A click as the button's listeners receive it.</summary>
    public static void Click(Component view, string button) => Widget<Button>(view, button).onClick.Invoke();

    /// <summary>The player's layout with one component field removed, registered in its place.</summary>
    public static void RegisterLayoutWithout(string layout, string viewType, string field)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Resources", layout + ".prefab.json");
        var root = JObject.Parse(File.ReadAllText(file));
        var component = root["components"]!.Children<JObject>().Single(c => (string?)c["type"] == viewType);
        Assert.True(((JObject)component["fields"]!).Remove(field), $"{layout} has no field {field}");
        Resources.RegisterPrefab(layout, root.ToString());
    }

    /// <summary>Puts the player's own layout back in place of a registered one.</summary>
    public static void RestoreLayout(string layout) =>
        Resources.RegisterPrefab(layout, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", layout + ".prefab.json")));

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        EngineLog.ConsoleEnabled = true;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
