using GameLogic;

namespace Launch;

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
