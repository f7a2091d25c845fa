using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Runtime;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The device's language as the platform names it.</summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

/// <summary>Application and device queries. Every value can be overridden (tests, player options).</summary>
public static class Application
{
    private static string? s_persistent, s_cache, s_streaming, s_data;
    private static NetworkReachability? s_reachability;
    private static SystemLanguage? s_language;

    public static string productName { get; set; } = "Velmarch Hero";
    public static string companyName { get; set; } = "Velmarch";
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "com.velmarch.hero";
    public static bool isPlaying { get; internal set; }
    public static bool isEditor => false;

    /// <summary>Raised when game code asks to quit; the host ends its loop.</summary>
    public static event Action? Quitting;

    public static bool QuitRequested { get; private set; }

    /// <summary>Writable per-user data (~/.local/share/Velmarch/Velmarch Hero by default).</summary>
    public static string persistentDataPath
    {
        get => s_persistent ??= Normalize(System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), companyName, productName));
        set => s_persistent = value is null ? null : Normalize(value);
    }

    public static string temporaryCachePath
    {
        get => s_cache ??= Normalize(System.IO.Path.Combine(System.IO.Path.GetTempPath(), companyName, productName));
        set => s_cache = value is null ? null : Normalize(value);
    }

    /// <summary>Read-only data shipped with the player: StreamingAssets beside the executable.</summary>
    public static string streamingAssetsPath
    {
        get => s_streaming ??= Normalize(System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        set => s_streaming = value is null ? null : Normalize(value);
    }

    /// <summary>The application folder.</summary>
    public static string dataPath
    {
        get => s_data ??= Normalize(AppContext.BaseDirectory);
        set => s_data = value is null ? null : Normalize(value);
    }

    public static SystemLanguage systemLanguage
    {
        get => s_language ?? FromCulture(CultureInfo.CurrentUICulture);
        set => s_language = value;
    }

    /// <summary>Clears an override of the device language.</summary>
    public static void ResetSystemLanguage() => s_language = null;

    public static NetworkReachability internetReachability
    {
        get => s_reachability ?? ProbeReachability();
        set => s_reachability = value;
    }

    public static void ResetInternetReachability() => s_reachability = null;

    /// <summary>Opens a web page in the desktop's browser; only http and https addresses are opened.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.LogWarning($"OpenURL refused '{url}': only http and https addresses are opened.");
            return false;
        }
        UrlOpener(uri);
        return true;
    }

    /// <summary>How pages are opened; the desktop default runs xdg-open with the address as one argument.</summary>
    public static Action<Uri> UrlOpener { get; set; } = uri =>
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.LogWarning($"OpenURL could not open '{uri}': {e.Message}");
        }
    };

    public static void Quit()
    {
        QuitRequested = true;
        Quitting?.Invoke();
    }

    internal static void Reset()
    {
        s_persistent = s_cache = s_streaming = s_data = null;
        s_reachability = null;
        s_language = null;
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

/// <summary>Device facts.</summary>
public static class SystemInfo
{
    private static string? s_id;

    /// <summary>Stable for the machine; a hash of the machine id, never the raw id.</summary>
    public static string deviceUniqueIdentifier
    {
        get => s_id ??= Compute();
        set => s_id = value;
    }

    public static string deviceModel => $"Desktop {Environment.OSVersion.Platform}";
    public static string operatingSystem => Environment.OSVersion.VersionString;

    private static string Compute()
    {
        string raw;
        try
        {
            raw = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        }
        catch (IOException)
        {
            raw = Environment.MachineName;
        }
        catch (UnauthorizedAccessException)
        {
            raw = Environment.MachineName;
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("velmarch-device:" + raw));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}

public enum KeyCode
{
    None = 0,
    Escape = 27,
    Return = 13,
    Space = 32,
    Backspace = 8,
    Tab = 9,
    LeftArrow = 276,
    RightArrow = 275,
    UpArrow = 273,
    DownArrow = 274,
}

/// <summary>Keyboard and pointer state for the current frame, fed by the host.</summary>
public static class Input
{
    private static readonly HashSet<KeyCode> Down = new(), Held = new(), Up = new();

    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);
    public static bool GetKey(KeyCode key) => Held.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);

    /// <summary>Pointer position in window pixels, y down.</summary>
    public static Vector2 mousePosition { get; private set; }
    public static bool mouseHeld { get; private set; }
    public static bool mouseDown { get; private set; }
    public static bool mouseUp { get; private set; }

    /// <summary>Wheel movement of this frame in notches (positive y: turned away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>The host sets the state of a new frame before it runs.</summary>
    public static void SetFrameState(IEnumerable<KeyCode> held, Vector2 mouse, bool mouseButton, Vector2 scroll = default)
    {
        mouseScrollDelta = scroll;
        var now = held.ToHashSet();
        Down.Clear();
        Up.Clear();
        foreach (var k in now) if (!Held.Contains(k)) Down.Add(k);
        foreach (var k in Held) if (!now.Contains(k)) Up.Add(k);
        Held.Clear();
        Held.UnionWith(now);
        mouseDown = mouseButton && !mouseHeld;
        mouseUp = !mouseButton && mouseHeld;
        mouseHeld = mouseButton;
        mousePosition = mouse;
    }

    internal static void Reset()
    {
        Down.Clear(); Held.Clear(); Up.Clear();
        mouseHeld = mouseDown = mouseUp = false;
        mousePosition = mouseScrollDelta = Vector2.zero;
    }
}
