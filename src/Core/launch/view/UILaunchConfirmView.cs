/*
 * Asks the player a question during launch and runs the callback that belongs to the answer.
 * OpenConfirmView builds the dialog, then calls OnInit, which checks and wires the widgets, and
 * OnOpen, which fills them from the data and starts the opening animation. The button handlers
 * lead to Answer, which runs the chosen callback and then DoClose. DoClose reports the toggle
 * state and destroys the object.
 */
using Engine.Runtime;
using Engine.Ui;
using GameLogic;

namespace Launch.View;

/// <summary>The launcher's confirm dialog. Each request makes a new dialog; a dialog answers once and then destroys itself.</summary>
public class UILaunchConfirmView : Behaviour
{
    public const string Name = "UIConfirmView";
    private const string PrefabPath = "Prefab/UIConfirmView";

    [SerializeField] private Transform? rectView;
    [SerializeField] private Text? Title;
    [SerializeField] private Text? Content;
    [SerializeField] private Text? txtToggle;
    [SerializeField] private Toggle? selToggle;
    [SerializeField] private Button? btnCancel;
    [SerializeField] private Button? btnConfirm;
    [SerializeField] private Button? CloseBtn;
    public float openDuration = 0.35f;

    private UILaunchConfirmViewData? mPrivateData;
    private Text? _confirmBtnTxt;
    private Text? _cancelBtnTxt;
    private string _confirmText = "Confirm";
    private string _cancelText = "Cancel";
    /// <summary>
    /// Set before the callback runs and cleared again only when that callback throws.
    /// </summary>
    private bool _answered;
    /// <summary>
    /// The text's position as the layout placed it, read on the first ShowTitleBar call that finds
    /// a separate title bar.
    /// </summary>
    private Vector2? _contentPosition;

    public static string GetPrefabPath() => PrefabPath;

    public UILaunchConfirmViewData Data => PrivateData;

    private UILaunchConfirmViewData PrivateData => mPrivateData ??= new UILaunchConfirmViewData();

    /// <summary>Opens a new dialog under the launcher UI root.</summary>
    public static UILaunchConfirmView OpenConfirmView(UILaunchConfirmViewData? data)
    {
        var view = ViewLayout.Open<UILaunchConfirmView>(PrefabPath);
        try
        {
            // OnInit has to come first: OnOpen writes to the button labels and uses the fallback
            // texts that it prepares. If either throws, the half-built dialog is destroyed before
            // the exception goes on to the caller.
            view.OnInit(null);
            view.OnOpen(data);
        }
        catch
        {
            EngineObject.DestroyImmediate(view.gameObject);
            throw;
        }
        return view;
    }

    /// <summary>
    /// Call it once per dialog, because each call adds the click listeners again.
    /// </summary>
    public void OnInit(UILaunchConfirmViewData? uiData)
    {
        // The check comes before the first use, so a missing widget fails with its name instead of
        // a null reference further down.
        ViewLayout.Require(PrefabPath,
            (nameof(rectView), rectView), (nameof(Title), Title), (nameof(Content), Content), (nameof(txtToggle), txtToggle),
            (nameof(selToggle), selToggle), (nameof(btnCancel), btnCancel), (nameof(btnConfirm), btnConfirm), (nameof(CloseBtn), CloseBtn));
        OnInitDesigner(uiData);
        mPrivateData = uiData ?? new UILaunchConfirmViewData();
        _confirmBtnTxt = btnConfirm!.GetComponentInChildren<Text>();
        _cancelBtnTxt = btnCancel!.GetComponentInChildren<Text>();
        // The built-in "Confirm" stays when the language data has no entry or gives null for it;
        // the cancel text follows the same rule.
        if (LangManager.Instance.HasData("STRID_Arena_Confirm")) _confirmText = LangManager.Instance.GetData("STRID_Arena_Confirm") ?? _confirmText;
        if (LangManager.Instance.HasData("STRID_Common_Cancel")) _cancelText = LangManager.Instance.GetData("STRID_Common_Cancel") ?? _cancelText;
    }

    public void OnOpen(UILaunchConfirmViewData? uiData)
    {
        // Null data becomes an empty record, which hides both answer buttons and leaves the close
        // button as the way out.
        mPrivateData = uiData ?? new UILaunchConfirmViewData();
        var data = PrivateData;
        btnConfirm!.gameObject.SetActive(data.Confirm is not null);
        btnCancel!.gameObject.SetActive(data.Cancel is not null);
        if (_confirmBtnTxt != null) _confirmBtnTxt!.text = _confirmText;
        if (_cancelBtnTxt != null) _cancelBtnTxt!.text = _cancelText;
        Content!.text = data.Content ?? string.Empty;
        Title!.text = data.Title ?? string.Empty;
        ShowTitleBar(Title.text.Length > 0);
        txtToggle!.text = data.ToggleStr ?? string.Empty;
        // The row follows the callback and not the text: a ToggleStr without CheckToggle stays
        // hidden.
        txtToggle.gameObject.SetActive(data.CheckToggle is not null);
        // The panel starts at 80% of its size and grows to full size within openDuration; OutBack
        // carries it slightly past the target before it settles.
        rectView!.localScale = new Vector3(0.8f, 0.8f, 0f);
        Tween.Scale(rectView, new Vector3(1f, 1f, 0f), openDuration).SetEase(Ease.OutBack);
    }

    protected void OnInitDesigner(UILaunchConfirmViewData? uiData)
    {
        selToggle!.onValueChanged.AddListener(OnselToggle_ValueChanged);
        btnCancel!.onClick.AddListener(OnClick_btnCancel);
        btnConfirm!.onClick.AddListener(OnClick_btnConfirm);
        CloseBtn!.onClick.AddListener(OnClick_CloseBtn);
    }

    protected void ClearUIComponents()
    {
        rectView = null;
        Title = null;
        Content = null;
        txtToggle = null;
        selToggle = null;
        btnCancel = null;
        btnConfirm = null;
        CloseBtn = null;
        mPrivateData = null;
    }

    /// <summary>
    /// Without a title the title bar's strip is not drawn and the text moves up by half its height, into the
    /// middle of the free body; the close button stays in its corner.
    /// </summary>
    private void ShowTitleBar(bool shown)
    {
        var bar = Title!.transform.parent;
        // When the title sits directly in the panel there is no separate bar, and hiding or
        // measuring the parent would affect the whole dialog.
        if (bar is null || ReferenceEquals(bar, rectView)) return;
        if (bar.gameObject.GetComponent<Image>() is { } strip) strip.enabled = shown;
        var content = Content!.transform;
        // Kept from the first call, so repeated calls start from the layout's position and the
        // shift does not add up.
        _contentPosition ??= content.anchoredPosition;
        var position = _contentPosition.Value;
        // With a text at y 100 and a bar 40 high, a dialog without a title puts the text at y 80.
        content.anchoredPosition = shown ? position : new Vector2(position.x, position.y - bar.sizeDelta.y / 2);
    }

    private void OnClick_btnConfirm() => Answer(PrivateData.Confirm);

    private void OnClick_btnCancel() => Answer(PrivateData.Cancel);

    /// <summary>
    /// Closing counts as cancelling. Without a Cancel callback the dialog just goes away.
    /// </summary>
    private void OnClick_CloseBtn() => Answer(PrivateData.Cancel);

    private void OnselToggle_ValueChanged(bool isOn)
    {
    }

    /// <summary>A dialog answers once: a second click (even in the same frame) is ignored, so a retry never starts twice.</summary>
    private void Answer(Action? callback)
    {
        if (_answered) return;
        // Set before the callback, so a click raised while the callback runs is already ignored.
        _answered = true;
        foreach (var button in new[] { btnConfirm, btnCancel, CloseBtn })
            if (button != null) button!.interactable = false;
        try
        {
            callback?.Invoke();
        }
        catch
        {
            // A failing callback leaves the dialog open and answerable again.
            _answered = false;
            foreach (var button in new[] { btnConfirm, btnCancel, CloseBtn })
                if (button != null) button!.interactable = true;
            throw;
        }
        // Reached only when the callback returned normally, so the toggle state is reported after
        // the answer has taken effect.
        DoClose();
    }

    private void DoClose()
    {
        try
        {
            // Runs for a cancelled or closed dialog as well as a confirmed one.
            PrivateData.CheckToggle?.Invoke(selToggle != null && selToggle!.isOn);
        }
        finally
        {
            // The answer has been acted on: a failing toggle callback must not leave an unanswerable dialog behind.
            EngineObject.Destroy(gameObject);
        }
    }
}
