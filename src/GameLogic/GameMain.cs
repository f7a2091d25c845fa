using Engine.Kit;
using Engine.Runtime;
using Engine.Ui;
using Framework;
using Framework.Localization;
using Framework.Sdk;
using GameLogic;
using Launch;
using Launch.View;

namespace GameLogic.Sample;

/// <summary>
/// Entry of the sample game logic: it takes over from the launcher, closes the loading screen and shows a
/// small screen whose texts follow the language, with language, login and support buttons.
/// </summary>
public sealed class GameMain : Behaviour, IGameMain
{
    [SerializeField] private GameObject? _screen;
    [SerializeField] private Text? _title;
    [SerializeField] private Text? _welcome;
    [SerializeField] private Text? _version;
    [SerializeField] private Text? _languageLabel;
    [SerializeField] private Text? _loginLabel;
    [SerializeField] private Text? _loginResult;
    [SerializeField] private Text? _supportLabel;
    [SerializeField] private Button? _languageButton;
    [SerializeField] private Button? _loginButton;
    [SerializeField] private Button? _supportButton;

    private (bool Ok, string Detail)? _lastLogin;
    private Color _loginOkColor;

    /// <summary>The colour of a failed login's line; a success keeps the template's colour.</summary>
    public static readonly Color LoginFailedColor = new(1f, 0.45f, 0.42f);

    /// <summary>True once LaunchGame ran: the hand-over worked.</summary>
    public bool Launched { get; private set; }

    public Task Init()
    {
        Require();
        _loginOkColor = _loginResult!.color;
        UILoad.Close();
        EnumEventSystem.Global.Register(GlobalEventKey.LanguageChangeEvent, (_, _) => Refresh()).UnRegisterWhenGameObjectDestroyed(gameObject);
        _languageButton!.onClick.AddListener(NextLanguage);
        _loginButton!.onClick.AddListener(() => Engine.Tasks.GameTask.Void(Login));
        _supportButton!.onClick.AddListener(() => ISdkSystem.SdkSystem?.DoSupport());
        EngineLog.Log("GameLogic: Init");
        return Task.CompletedTask;
    }

    public Task LaunchGame()
    {
        _screen!.SetActive(true);
        Refresh();
        Launched = true;
        EngineLog.Log("GameLogic: LaunchGame");
        return Task.CompletedTask;
    }

    /// <summary>Switches to the next language the table supports; every text follows at once.</summary>
    public void NextLanguage()
    {
        var languages = LangManager.Instance.SupportLanguage.Where(l => l != Language.Chinese).ToList();
        if (languages.Count == 0) return;
        var index = languages.IndexOf(LangManager.Instance.CurLangType);
        LangManager.Instance.SetLangType(languages[(index + 1) % languages.Count]);
    }

    private async Task Login()
    {
        var sdk = ISdkSystem.SdkSystem;
        if (sdk is null) return;
        _loginResult!.text = "…";
        try
        {
            var result = await sdk.DoLogin("");
            if (result.Success)
            {
                // The session the platform answered is the game's login session from here on; support learns who the player is.
                ServerSetting.LoginData.LoginSession = ServerSetting.LoginData.UnionChannelParams;
                var user = sdk.GetOpenId();
                sdk.UpdateSupportUserInfo(user, user, ServerSetting.LoginData.CurrentServerInfo?.Tag ?? "");
                var session = ServerSetting.LoginData.LoginSession;
                // Without a native platform (the editor interface) there is no session: the user it logged in stands for it.
                _lastLogin = (true, session.Length > 0 ? session : user);
            }
            else
            {
                _lastLogin = (false, result.ErrorMessage ?? "");
            }
        }
        catch (Exception e)
        {
            _lastLogin = (false, e.Message);
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_title == null) return;
        var lang = LangManager.Instance;
        _title!.text = lang.GetDataWithDefault("STRID_Game_Title", Application.productName) ?? "";
        _welcome!.text = lang.GetDataWithDefault("STRID_Game_Welcome", "") ?? "";
        _languageLabel!.text = lang.GetDataWithDefault("STRID_Game_Language", lang.CurLangType.ToString()) ?? "";
        _loginLabel!.text = lang.GetDataWithDefault("STRID_Game_Login", "Log in") ?? "";
        _supportLabel!.text = lang.GetDataWithDefault("STRID_Game_Support", "Support") ?? "";
        _loginResult!.text = _lastLogin is not { } login ? ""
            : login.Ok ? lang.GetData("STRID_Game_LoginOk", login.Detail) ?? login.Detail
            : lang.GetData("STRID_Game_LoginFailed", login.Detail) ?? login.Detail;
        _loginResult.color = _lastLogin is { Ok: false } ? LoginFailedColor : _loginOkColor;
        // The game's name as the title shows it, so the footer is in the player's language as well.
        var name = lang.HasData("STRID_Game_Title") ? lang.GetData("STRID_Game_Title") : Application.productName;
        if (_version != null) _version!.text = $"{name} {Application.version} · {LanguageCode(lang.CurLangType, lang.CurLanguageCode)}";
    }

    /// <summary>
    /// The code of the shown language. The support service's code is "en" for every language it has no code
    /// of its own for (Greek, Ukrainian, ...), so for those the language's neutral culture names it.
    /// </summary>
    public static string LanguageCode(Language language, string supportCode)
    {
        if (supportCode != "en" || language is Language.English or Language.Unspecified) return supportCode;
        var name = language.ToString();
        return System.Globalization.CultureInfo.GetCultures(System.Globalization.CultureTypes.NeutralCultures)
            .FirstOrDefault(c => string.Equals(c.EnglishName, name, StringComparison.Ordinal))?.Name ?? name;
    }

    private void Require()
    {
        foreach (var (name, widget) in new (string, EngineObject?)[]
                 {
                     (nameof(_screen), _screen), (nameof(_title), _title), (nameof(_welcome), _welcome), (nameof(_version), _version),
                     (nameof(_languageLabel), _languageLabel), (nameof(_loginLabel), _loginLabel), (nameof(_loginResult), _loginResult),
                     (nameof(_supportLabel), _supportLabel), (nameof(_languageButton), _languageButton), (nameof(_loginButton), _loginButton),
                     (nameof(_supportButton), _supportButton),
                 })
            if (widget == null) throw new FrameworkException($"The GameMain template has no widget \"{name}\".");
    }
}
