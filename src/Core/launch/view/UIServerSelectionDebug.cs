/*
 * Lets a tester choose one entry of ServerSetting.LoginData.ServerList, which must be filled
 * before the picker opens. OnOpen clones the template row once per server and ties each toggle to
 * its position in the list. OnRowChanged remembers the chosen position, and the confirm button
 * hands it to the login settings, runs the caller's callback and destroys the picker.
 */
using Framework.Sdk;
using Engine.Runtime;
using Engine.Ui;
using GameLogic;

namespace Launch.View;

/// <summary>The debug server picker: one toggle row per server of the login settings' list.</summary>
public class UIServerSelectionDebug : Behaviour
{
    private const string PrefabPath = "Prefab/UIServerSelection";

    [SerializeField] private Text? _serverTitle;
    [SerializeField] private GameObject? _serverInfoTmp;
    [SerializeField] private Button? _btnConfirm;
    [SerializeField] private GridLayoutGroup? _goServerList;
    [SerializeField] private ToggleGroup? _toggleGroup;
    /// <summary>
    /// Starts at 0, so confirming without touching a row passes the first server.
    /// </summary>
    private int _currentSelect;
    private Action? _confirmCallback;
    /// <summary>
    /// Same order as the server list, so one index serves both.
    /// </summary>
    private readonly List<Toggle> _toggleList = new();

    public static string GetPrefabPath() => PrefabPath;

    /// <summary>Creates a new picker under the launcher UI root.</summary>
    public static UIServerSelectionDebug OpenServerSelection(Action confirmCallback)
    {
        var view = ViewLayout.Open<UIServerSelectionDebug>(PrefabPath);
        try
        {
            view.OnOpen(confirmCallback);
        }
        catch
        {
            EngineObject.DestroyImmediate(view.gameObject);
            throw;
        }
        return view;
    }

    public void OnOpen(Action confirmCallback)
    {
        ViewLayout.Require(PrefabPath, (nameof(_serverTitle), _serverTitle), (nameof(_serverInfoTmp), _serverInfoTmp),
            (nameof(_btnConfirm), _btnConfirm), (nameof(_goServerList), _goServerList), (nameof(_toggleGroup), _toggleGroup));
        var list = ServerSetting.LoginData.ServerList;
        if (list is null || list.Count == 0) return;
        // The layout's own title stays when there is no translation; the button label below works
        // the same way.
        if (LangManager.Instance.HasData("STRID_ServerList")) _serverTitle!.text = LangManager.Instance.GetData("STRID_ServerList") ?? _serverTitle.text;
        var label = _btnConfirm!.GetComponentInChildren<Text>();
        if (label is not null && LangManager.Instance.HasData("STRID_Arena_Confirm")) label.text = LangManager.Instance.GetData("STRID_Arena_Confirm") ?? label.text;
        _confirmCallback = confirmCallback;
        _btnConfirm.onClick.AddListener(OnClick_btnConfirm);
        _toggleGroup!.allowSwitchOff = false;
        for (var i = 0; i < list.Count; i++)
        {
            var row = EngineObject.Instantiate(_serverInfoTmp!, _goServerList!.transform, false);
            // A clone takes over the template's active state, so the row is switched on
            // explicitly. The lookups below include inactive children for the same reason.
            row.SetActive(true);
            var text = row.GetComponentInChildren<Text>(true);
            if (text is not null) text.text = list[i].Tag ?? string.Empty;
            var toggle = row.GetComponentInChildren<Toggle>(true)
                ?? throw new Framework.FrameworkException($"Layout \"{PrefabPath}\": the row template has no toggle.");
            // A copy per row is needed: the lambda would otherwise share the loop variable, and
            // with three servers each row would report 3 after the loop.
            var index = i;
            toggle.onValueChanged.AddListener(selected => OnRowChanged(index, selected));
            _toggleList.Add(toggle);
            _toggleGroup.RegisterToggle(toggle);
        }
    }

    private void OnRowChanged(int index, bool selected)
    {
        // Rows also report being switched off. Moving from row 0 to row 2 must store 2, whichever
        // report comes first.
        if (!selected) return;
        _currentSelect = index;
        // Switches the other rows off without raising their change events, which would call back
        // into this method.
        _toggleGroup!.NotifyToggleOn(_toggleList[index], sendCallback: false);
    }

    private void OnClick_btnConfirm()
    {
        // The choice is stored before the callback, because the callback moves the launch on and
        // later steps may read the login settings.
        ServerSetting.LoginData.SetLoginInfo(_currentSelect);
        _confirmCallback?.Invoke();
        DoClose();
    }

    private void DoClose() => EngineObject.Destroy(gameObject);
}
