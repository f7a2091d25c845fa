using System.Globalization;
using System.Net.NetworkInformation;

namespace Engine.Runtime;

/// <summary>
/// Application and device queries. What a run is comes from the host's <see cref="RunOptions"/> at every start;
/// game code may override any value until the next reset.
/// </summary>
public static class Application
{
    private static string? s_persistent, s_cache, s_streaming, s_data;
    private static NetworkReachability? s_reachability;
    private static SystemLanguage? s_language;

    // The game names itself (in the player's run options); the engine's own names are neutral.
    internal const string DefaultProductName = "Product", DefaultCompanyName = "Company", DefaultVersion = "1.0.0", DefaultIdentifier = "com.company.product";

    public static string productName { get; set; } = DefaultProductName;
    public static string companyName { get; set; } = DefaultCompanyName;
    public static string version { get; set; } = DefaultVersion;
    public static string identifier { get; set; } = DefaultIdentifier;
    public static bool isPlaying { get; internal set; }

    /// <summary>Raised when game code asks to quit; the host ends its loop.</summary>
    public static event Action? Quitting;

    public static bool QuitRequested { get; private set; }

    /// <summary>Writable per-user data: the host's folder (~/.local/share/{company}/{product} on the desktop) unless set.</summary>
    public static string persistentDataPath
    {
        get => s_persistent ??= Normalize(EngineHost.Current?.PersistentDataPath ?? EngineHost.DefaultPersistentDataPath);
        set => s_persistent = value is null ? null : Normalize(value);
    }

    public static string temporaryCachePath
    {
        get => s_cache ??= Normalize(EngineHost.Current?.TemporaryCachePath ?? EngineHost.DefaultTemporaryCachePath);
        set => s_cache = value is null ? null : Normalize(value);
    }

    /// <summary>Read-only data shipped with the player: StreamingAssets beside the executable.</summary>
    public static string streamingAssetsPath
    {
        get => s_streaming ??= Normalize(EngineHost.Current?.StreamingAssetsPath ?? EngineHost.DefaultStreamingAssetsPath);
        set => s_streaming = value is null ? null : Normalize(value);
    }

    /// <summary>The application folder.</summary>
    public static string dataPath
    {
        get => s_data ??= Normalize(EngineHost.Current?.DataPath ?? EngineHost.DefaultDataPath);
        set => s_data = value is null ? null : Normalize(value);
    }

    public static SystemLanguage systemLanguage
    {
        get => s_language ?? FromCulture(CultureInfo.CurrentUICulture);
        set => s_language = value;
    }

    public static NetworkReachability internetReachability
    {
        get => s_reachability ?? ProbeReachability();
        set => s_reachability = value;
    }

    /// <summary>Opens a web page through the host (the desktop's browser); only http and https addresses are opened.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.LogWarning($"OpenURL refused '{url}': only http and https addresses are opened.");
            return false;
        }
        if (EngineHost.Current is not { } host)
        {
            EngineLog.LogWarning($"OpenURL could not open '{url}': no engine host is running.");
            return false;
        }
        host.OpenUrl(uri);
        return true;
    }

    public static void Quit()
    {
        QuitRequested = true;
        Quitting?.Invoke();
        EngineHost.Current?.Quit();
    }

    /// <summary>
    /// Takes up what the run is: its names and reachability; its folders are the host's, read again when next
    /// asked for (after the names, since the folders the run does not give are made of them).
    /// </summary>
    internal static void Apply(RunChange change)
    {
        change.Take(r => r.ProductName, v => productName = v);
        change.Take(r => r.CompanyName, v => companyName = v);
        change.Take(r => r.Version, v => version = v);
        change.Take(r => r.Identifier, v => identifier = v);
        change.Take(r => FolderOf(r, r.PersistentDataPath), _ => s_persistent = null);
        change.Take(r => FolderOf(r, r.TemporaryCachePath), _ => s_cache = null);
        change.Take(r => r.StreamingAssetsPath, _ => s_streaming = null);
        change.Take(r => r.InternetReachability, v => s_reachability = v);
    }

    // A folder the run gives, or the names the host's default one is made of: a rename moves the default.
    private static (string? Given, string? Company, string? Product) FolderOf(RunOptions run, string? given) =>
        given is null ? (null, run.CompanyName, run.ProductName) : (given, null, null);

    internal static void Reset()
    {
        s_persistent = s_cache = s_streaming = s_data = null;
        s_reachability = null;
        s_language = null;
        productName = DefaultProductName;
        companyName = DefaultCompanyName;
        version = DefaultVersion;
        identifier = DefaultIdentifier;
        QuitRequested = false;
        Quitting = null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimEnd('/');

    internal static SystemLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            var n = name.ToLowerInvariant();
            return n.Contains("hant") || n.EndsWith("-tw") || n.EndsWith("-hk") || n.EndsWith("-mo")
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian, "sh" or "hr" or "sr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese, "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }

    private static NetworkReachability ProbeReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return nic.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }
}
