/*
 * Shows the launcher's progress on a single screen, held in a static field. OpenUiLoading creates
 * it on the first call and returns the same one afterwards. OnInit checks the widgets, wires the
 * buttons and subscribes to two global events, so senders update the tip, bar and version without
 * a reference to the screen. Close destroys it, and a later open builds a new one.
 */
using System.Globalization;
using Engine.Kit;
using Engine.Runtime;
using Engine.Ui;
using Framework;
using Framework.Sdk;

namespace Launch.View;

/// <summary>The loading screen: tip line, progress bar with percentage, package version, age-limit and support buttons.</summary>
public class UILoad : Behaviour
{
    public const string Name = "UILogin";
    private const string PrefabPath = "Prefab/UILoading";

    [SerializeField] private Button? m_BtnAgeLimit;
    [SerializeField] private Text? m_TxtTips;
    [SerializeField] private Text? m_TxtProgress;
    [SerializeField] private Text? m_TxtVersionId;
    [SerializeField] private Text? txtGamePlateVersion;
    [SerializeField] private Text? txtHealthGameTips;
    [SerializeField] private Button? m_BtnKefu;
    [SerializeField] private Text? m_TxtKefu;
    [SerializeField] private Image? m_imgProgress;
    [SerializeField] private GameObject? m_goProgress;

    private static UILoad? _self;

    public static string GetPrefabPath() => PrefabPath;

    /// <summary>The open loading screen, created under the launcher UI root the first time.</summary>
    public static UILoad OpenUiLoading()
    {
        if (_self != null) return _self!;
        var view = ViewLayout.Open<UILoad>(PrefabPath);
        try
        {
            view.OnInit();
        }
        catch
        {
            EngineObject.DestroyImmediate(view.gameObject);
            throw;
        }
        // Stored only after OnInit succeeded, so a failed open leaves nothing behind and the next
        // call tries again.
        _self = view;
        return view;
    }

    /// <summary>Closes the open loading screen, if any.</summary>
    public static void Close()
    {
        if (_self == null) return;
        var view = _self!;
        // The event subscriptions last as long as the game object, which Destroy removes later.
        // Clearing the references first lets the handlers recognise a closed screen and return.
        view.ClearUIComponents();
        EngineObject.Destroy(view.gameObject);
        _self = null;
    }

    /// <summary>
    /// Drops the widget references only; the object and the static reference stay until Close.
    /// </summary>
    public void OnClose() => ClearUIComponents();

    public IArchitecture GetArchitecture() => LaunchArch.Interface;

    protected void OnInitDesigner()
    {
        m_BtnAgeLimit!.onClick.AddListener(OnClick_m_BtnAgeLimit);
        m_BtnKefu!.onClick.AddListener(OnClick_m_BtnKefu);
    }

    protected void ClearUIComponents()
    {
        m_BtnAgeLimit = null;
        m_TxtTips = null;
        m_TxtProgress = null;
        m_TxtVersionId = null;
        txtGamePlateVersion = null;
        txtHealthGameTips = null;
        m_BtnKefu = null;
        m_TxtKefu = null;
    }

    private void OnInit()
    {
        ViewLayout.Require(PrefabPath,
            (nameof(m_BtnAgeLimit), m_BtnAgeLimit), (nameof(m_TxtTips), m_TxtTips), (nameof(m_TxtProgress), m_TxtProgress),
            (nameof(m_TxtVersionId), m_TxtVersionId), (nameof(txtGamePlateVersion), txtGamePlateVersion),
            (nameof(txtHealthGameTips), txtHealthGameTips), (nameof(m_BtnKefu), m_BtnKefu), (nameof(m_TxtKefu), m_TxtKefu),
            (nameof(m_imgProgress), m_imgProgress), (nameof(m_goProgress), m_goProgress));
        // Comes after the check, because it uses both buttons without testing them for null.
        OnInitDesigner();
        // Tied to the game object's life, so the global event system does not keep calling a
        // destroyed screen.
        TypeEventSystem.Global.Register<ProgressEvent>(OnProgressUpdate).UnRegisterWhenGameObjectDestroyed(gameObject);
        TypeEventSystem.Global.Register<RefreshResVersion>(OnRefreshResVersion).UnRegisterWhenGameObjectDestroyed(gameObject);
    }

    private void OnProgressUpdate(ProgressEvent data)
    {
        // Between Close and the end of the frame the references are gone: a record then changes nothing.
        if (m_TxtTips == null || m_TxtProgress == null || m_imgProgress == null || m_goProgress == null) return;
        // A Describe of "0" keeps the current tip and changes only the progress, while null
        // empties the line. This happens before Show is looked at, so a hidden bar can still come
        // with a new tip.
        if (!string.Equals(data.Describe, "0", StringComparison.Ordinal)) m_TxtTips!.text = data.Describe ?? string.Empty;
        if (data.Show)
        {
            if (!m_goProgress!.activeSelf) m_goProgress.SetActive(true);
            if (!m_TxtProgress!.gameObject.activeSelf) m_TxtProgress.gameObject.SetActive(true);
            m_imgProgress!.fillAmount = data.Progress;
            // Progress is a fraction from 0 to 1, used as it is for the bar. P1 multiplies it by
            // 100 and keeps one decimal: 0.256 reads as 25.6 percent, written in the current
            // culture's style.
            m_TxtProgress.text = data.Progress.ToString("P1", CultureInfo.CurrentCulture);
        }
        else
        {
            if (m_goProgress!.activeSelf) m_goProgress.SetActive(false);
            if (m_TxtProgress!.gameObject.activeSelf) m_TxtProgress.gameObject.SetActive(false);
        }
    }

    private void OnRefreshResVersion(RefreshResVersion data)
    {
        // Same guard as for progress: after Close the text reference is gone and the event is
        // dropped.
        if (m_TxtVersionId == null) return;
        m_TxtVersionId!.text = data.PackageVersion ?? string.Empty;
    }

    private void OnClick_m_BtnAgeLimit() => EngineLog.Log("This method  is not implemented yet.");

    /// <summary>
    /// Does nothing while no SDK system is present.
    /// </summary>
    private void OnClick_m_BtnKefu() => ISdkSystem.SdkSystem?.DoSupport();

    /// <summary>
    /// Forgets the screen without destroying its object, so the next OpenUiLoading creates a new
    /// one.
    /// </summary>
    internal static void Reset() => _self = null;
}
