using Engine.Runtime;

namespace Framework.Sdk;

/// <summary>
/// The edition's platform configuration: the download host, the web hosts of the store page and of the
/// maker's site, and the customer-support tenants. Read from the settings asset "Settings/SdkSettings"
/// when the player ships one, else these defaults. Every value is checked when the settings are taken
/// into use; a bad one is refused with the asset and the field named.
/// </summary>
public class SdkSettings : ScriptableAsset
{
    public const string ResourcePath = "Settings/SdkSettings";

    /// <summary>Base address of the download server (server lists, resource environments); no trailing slash.</summary>
    public string DownloadHost = "https://dl.quenmoor.com";

    /// <summary>The application store's web host (the upgrade page).</summary>
    public string StoreHost = "https://play.google.com";

    /// <summary>The maker's web site (privacy and terms pages).</summary>
    public string WebHost = "https://www.quenmoor.com";

    public string GlobalSupportDomain = "quarnelsteadplayhouseholdingsco.supportdesk.net";
    public string GlobalSupportAppId = "quarnelsteadplayhouseholdingsco_platform_5a7c9e1b3d5f7092b4d6f8a0c2e4a6b8";
    public string DomesticSupportDomain = "quarnelsteadplayhouseholdingsco.supportdesk.cn";
    public string DomesticSupportAppId = "quarnelsteadplayhouseholdingsco_platform_e9b1d3f5a7c90246b8dae0f2c4a6e8b0";

    private static SdkSettings? s_current;

    /// <summary>The settings in force: the asset, loaded and checked on first use, or the defaults.</summary>
    public static SdkSettings Current
    {
        get
        {
            if (s_current is not null) return s_current;
            var loaded = Resources.Load<SdkSettings>(ResourcePath) ?? new SdkSettings();
            loaded.Validate();
            return s_current = loaded;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            s_current = value;
        }
    }

    /// <summary>Refuses a value that is not what its field needs, naming the asset and the field.</summary>
    public void Validate()
    {
        DownloadHost = CheckBase(nameof(DownloadHost), DownloadHost, allowHttp: true);
        StoreHost = CheckBase(nameof(StoreHost), StoreHost, allowHttp: false);
        WebHost = CheckBase(nameof(WebHost), WebHost, allowHttp: false);
        CheckDomain(nameof(GlobalSupportDomain), GlobalSupportDomain);
        CheckDomain(nameof(DomesticSupportDomain), DomesticSupportDomain);
        CheckAppId(nameof(GlobalSupportAppId), GlobalSupportAppId);
        CheckAppId(nameof(DomesticSupportAppId), DomesticSupportAppId);
    }

    /// <summary>An absolute web address without query or fragment, trailing slashes removed.</summary>
    internal static string CheckBase(string field, string? value, bool allowHttp) =>
        WebBase(value, allowHttp) ?? throw Refuse(field, $"'{value}' is not an {(allowHttp ? "http or https" : "https")} base address (scheme, host, optional path; no query).");

    /// <summary>The address without its trailing slashes when it is a web base address (no query, fragment or user); else null.</summary>
    internal static string? WebBase(string? value, bool allowHttp) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (allowHttp && uri.Scheme == Uri.UriSchemeHttp))
        && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0
            ? value!.TrimEnd('/')
            : null;

    private static void CheckDomain(string field, string? value)
    {
        if (string.IsNullOrEmpty(value) || Uri.CheckHostName(value) != UriHostNameType.Dns)
            throw Refuse(field, $"'{value}' is not a host name.");
    }

    private static void CheckAppId(string field, string? value)
    {
        if (string.IsNullOrEmpty(value) || !value.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
            throw Refuse(field, $"'{value}' is not an application id (lower-case letters, digits and '_').");
    }

    private static FrameworkException Refuse(string field, string what) =>
        new($"Settings asset \"{ResourcePath}\", field {field}: {what}");

    internal static void Reset() => s_current = null;
}
