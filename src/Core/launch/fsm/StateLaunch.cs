/*
 * Opens the loading screen, checks the network, prepares the texts and initialises the platform
 * SDK, then leaves for ServerSelection in debug mode or StartGame otherwise. Being offline or
 * getting an unsuccessful SDK result opens a dialog whose confirm runs the whole entry again.
 * RunBody does the same for an escaped exception, so each step must bear repeating.
 */
using Engine.Kit;
using Engine.Runtime;
using Framework;
using Framework.Sdk;
using GameLogic;
using Launch.View;

namespace Launch.Fsm;

/// <summary>First boot state: loading screen, network check, language table, launcher texts, platform start.</summary>
public sealed class StateLaunch(FSM<LaunchState> fsm, Launch target) : LaunchStateBase(fsm, target)
{
    private const string LanConfigPath = "Localization/language_tblanguage.json";

    protected override void OnEnter() => RunBody(Body);

    private async Task Body()
    {
        UILoad.OpenUiLoading();
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            OpenRetryDialog(LoadText.Instance.STRID_Net_UnReachable, OnEnter);
            return;
        }
        // Keep this order: the table goes into LangManager before InitConfigData runs, and the
        // progress text is read after both.
        InitLanguage();
        LoadText.Instance.InitConfigData();
        TypeEventSystem.Global.Send(new ProgressEvent { Show = false, Describe = LoadText.Instance.STRID_InitSDK, Progress = 0 });
        var result = await ISdkSystem.SdkSystem!.Initialize();
        if (result.Success)
        {
            Fsm.ChangeState(DebuggerCheckHelper.IsDebugMode(false) ? LaunchState.ServerSelection : LaunchState.StartGame);
            return;
        }
        OpenRetryDialog(LoadText.Instance.STRID_Init_Sdk_Failed, OnEnter);
    }

    /// <summary>
    /// A missing table only logs a warning and the boot goes on; an exception while reading it
    /// reaches RunBody's retry dialog.
    /// </summary>
    private static void InitLanguage()
    {
        if (FrameworkUtility.File.CheckStreamingAssetsFileExist(LanConfigPath))
        {
            LangManager.Instance.Init(FrameworkUtility.File.ReadStreamingAssetsText(LanConfigPath));
            return;
        }
        Log.Warning("Localization file not found: " + System.IO.Path.Combine(Application.streamingAssetsPath, LanConfigPath));
    }
}
