using Engine.Kit;
using Engine.Tasks;
using Engine.Web;
using Framework;
using Framework.Sdk;
using GameLogic;
using Launch.View;
using Newtonsoft.Json;

namespace Launch.Fsm;

/// <summary>Debug mode only: fetches the server list and lets the tester pick the game server.</summary>
public sealed class StateServerSelection(FSM<LaunchState> fsm, Launch target) : LaunchStateBase(fsm, target)
{
    protected override void OnEnter() => RunBody(Body);

    private async Task Body()
    {
        ServerSetting.LoginData.ServerEnv = "dev";
        var result = await GetServerList();
        if (!result.Success)
        {
            // Without entries there is nothing to pick: the dialog's retry fetches the list again.
            OpenRetryDialog(result.ErrorMessage, OnEnter);
            return;
        }
        UIServerSelectionDebug.OpenServerSelection(() => Fsm.ChangeState(LaunchState.StartGame));
    }

    private const int ServerListTimeout = 10;
    private const int ServerListLimit = 1 << 20;

    private static async Task<CommonAsyncResult> GetServerList()
    {
        TypeEventSystem.Global.Send(new ProgressEvent { Show = false, Describe = LangManager.Instance.GetData("STRID_GetServerList"), Progress = 0 });
        if (ServerSetting.LoginData.ServerList is { Count: > 0 }) return CommonAsyncResult.Success_;

        using var request = WebRequest.Get(ServerSetting.LoginData.ServerListUrl);
        // A host that holds the list, or sends one without end, gets the retry dialog instead of a boot that waits for ever.
        request.timeout = ServerListTimeout;
        request.MaxBodyBytes = ServerListLimit;
        try
        {
            await request.SendWebRequest().ToTask();
        }
        catch (Exception) when (request.result != WebRequestResult.Success)
        {
        }
        if (request.result != WebRequestResult.Success)
            return new CommonAsyncResult(false, "DownloadServerList: " + request.result);

        // The saved copy is only for the tester's eyes; failing to write it does not stop the selection.
        FrameworkUtility.File.SafeWriteAllBytes(FrameworkUtility.Path.LocalizedDataPath + "serverlist.json", request.data ?? Array.Empty<byte>());
        List<ServerInfo>? list;
        try
        {
            list = JsonConvert.DeserializeObject<List<ServerInfo>>(request.text ?? "");
        }
        catch (JsonException e)
        {
            return new CommonAsyncResult(false, "DownloadServerList: the server list is not a JSON array of servers (" + e.Message + ")");
        }
        if (list is null || list.Count == 0 || list.Any(s => s is null))
            return new CommonAsyncResult(false, "DownloadServerList: the server list has no servers.");
        ServerSetting.LoginData.ServerList = list;
        return CommonAsyncResult.Success_;
    }
}
