using Engine.Runtime;
using Engine.Ui;
using Launch.View;
using Player;

namespace EndToEnd;

/// <summary>
/// A headless boot of the real player content: the embedded content server, the sample package and the
/// sample game logic, with a temp data folder. Dialogs are answered by clicking their buttons.
/// </summary>
public sealed class BootFixture : IDisposable
{
    public BootFixture(string? dataRoot = null)
    {
        _ownsRoot = dataRoot is null;
        Root = dataRoot ?? Directory.CreateTempSubdirectory("boot-test-").FullName;
        EngineLog.ConsoleEnabled = false;
        Host = new HeadlessHost(Root, systemLayers: global::Launch.SystemLayers.All, run: new RunOptions { InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork });
        Log = EngineLog.Capture();
    }

    private readonly bool _ownsRoot;

    public string Root { get; }
    public HeadlessHost Host { get; }
    public EngineLog.LogCapture Log { get; }
    public PlayerBoot? Boot { get; private set; }

    public void Start(bool debug = false, string? contentUrl = null, string? contentKey = null) =>
        Boot = PlayerBoot.Start(new PlayerOptions(Root, null, null, null) { Debug = debug, ContentUrl = contentUrl, ContentKey = contentKey });

    /// <summary>Runs frames until the condition holds, failing with the log when it does not within the time.</summary>
    public void Until(Func<bool> condition, string what, int seconds = 60)
    {
        if (Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds))) return;
        var launcher = Scene.RootObjects.Select(r => r.GetComponent<global::Launch.Launch>()).FirstOrDefault(l => l != null);
        throw new Xunit.Sdk.XunitException($"Timed out waiting for {what} in state {launcher?.Fsm?.CurrentStateId}, dialogs [{string.Join(" | ", Dialogs().Select(DialogText))}]. Log:\n" + string.Join("\n", Log.Entries.Select(e => $"[{e.Type}] {e.Text}")));
    }

    /// <summary>The open confirm dialogs, topmost last.</summary>
    public UILaunchConfirmView[] Dialogs() =>
        Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<UILaunchConfirmView>()).Where(d => d != null && !d.gameObject.DestroyPending).ToArray();

    public UILaunchConfirmView WaitDialog(string what, int seconds = 60)
    {
        Until(() => Dialogs().Length > 0, what, seconds);
        return Dialogs()[^1];
    }

    public static string DialogText(UILaunchConfirmView dialog) =>
        dialog.transform.Find("RectView/Content")!.gameObject.GetComponent<Text>()!.text;

    public static void Click(UILaunchConfirmView dialog, string button) =>
        dialog.transform.Find("RectView/" + button)!.gameObject.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>The sample game's entry component once LaunchGame ran.</summary>
    public bool GameLaunched() => Log.Contains("GameLogic: LaunchGame", LogType.Log);

    public void Dispose()
    {
        Boot?.Dispose();
        Log.Dispose();
        Host.Dispose();
        if (_ownsRoot)
        {
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }
}
