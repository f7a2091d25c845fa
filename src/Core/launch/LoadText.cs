using GameLogic;

namespace Launch;

/// <summary>The launcher's ten texts, each keyed by its language-table key, with English defaults.</summary>
public class TextMode
{
    public string STRID_Net_UnReachable = "This device is not connect to network. Please check your network settings and retry.";
    public string STRID_InitSDK = "Init sdk";
    public string STRID_Init_Sdk_Failed = "Launch game failed, retry?";
    public string STRID_Create_Downloader = "Creating downloader";
    public string STRID_Update_Resource_Force_WIFI = "There are new game contents need to be updated. The size of the update package is {0}. Canceling the update will result in unable to enter the game, start Update?";
    public string STRID_StartDownloadFile = "Downloading resources";
    public string STRID_DownloadResourceFailed = "Download resource failed, retry?";
    public string STRID_Download_Resource = "Downloading resources, {0}MB/{1}MB({2}/s), time left:{3}";
    public string STRID_Resource_Version_Check = "Resource version check";
    public string STRID_Update_Manifest_Fail = "Update resource manifest failed, retry?";
}

/// <summary>The process-wide launcher text table; texts are replaced from the language table by <see cref="InitConfigData"/>.</summary>
public class LoadText : TextMode
{
    /// <summary>Default of the version-failure text, which the table may override; {0} is the error.</summary>
    public const string UpdateVersionFailDefault = "Could not get the resource version ({0}). Retry?";

    private static LoadText? _instance;

    public static LoadText Instance => _instance ??= new LoadText();

    /// <summary>Replaces each text whose key the current language's table has.</summary>
    public void InitConfigData()
    {
        STRID_Net_UnReachable = Pick(nameof(STRID_Net_UnReachable), STRID_Net_UnReachable);
        STRID_InitSDK = Pick(nameof(STRID_InitSDK), STRID_InitSDK);
        STRID_Init_Sdk_Failed = Pick(nameof(STRID_Init_Sdk_Failed), STRID_Init_Sdk_Failed);
        STRID_Create_Downloader = Pick(nameof(STRID_Create_Downloader), STRID_Create_Downloader);
        STRID_Update_Resource_Force_WIFI = Pick(nameof(STRID_Update_Resource_Force_WIFI), STRID_Update_Resource_Force_WIFI);
        STRID_StartDownloadFile = Pick(nameof(STRID_StartDownloadFile), STRID_StartDownloadFile);
        STRID_DownloadResourceFailed = Pick(nameof(STRID_DownloadResourceFailed), STRID_DownloadResourceFailed);
        STRID_Download_Resource = Pick(nameof(STRID_Download_Resource), STRID_Download_Resource);
        STRID_Resource_Version_Check = Pick(nameof(STRID_Resource_Version_Check), STRID_Resource_Version_Check);
        STRID_Update_Manifest_Fail = Pick(nameof(STRID_Update_Manifest_Fail), STRID_Update_Manifest_Fail);
    }

    /// <summary>The version-failure dialog text: the table's, or the default, with the error as {0}.</summary>
    public static string UpdateVersionFail(string error) =>
        LangManager.Instance.HasData("STRID_UpdateVersionFail")
            ? LangManager.Instance.GetData("STRID_UpdateVersionFail", error) ?? string.Format(UpdateVersionFailDefault, error)
            : string.Format(System.Globalization.CultureInfo.CurrentCulture, UpdateVersionFailDefault, error);

    private static string Pick(string key, string current) =>
        LangManager.Instance.HasData(key) ? LangManager.Instance.GetData(key) ?? current : current;

    internal static void Reset() => _instance = null;
}
