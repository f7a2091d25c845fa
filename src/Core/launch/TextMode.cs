/*
 * Holds the launcher's texts as writable instance fields that start out in English; some are
 * format strings whose placeholders must match their callers.
 */
namespace Launch;

/// <summary>The launcher's ten texts, each keyed by its language-table key, with English defaults.</summary>
public class TextMode
{
    public string STRID_Net_UnReachable = "This device is not connect to network. Please check your network settings and retry.";
    public string STRID_InitSDK = "Init sdk";
    public string STRID_Init_Sdk_Failed = "Launch game failed, retry?";
    public string STRID_Create_Downloader = "Creating downloader";
    /// <summary>
    /// The caller's {0} already carries the unit, as in "12.5MB".
    /// </summary>
    public string STRID_Update_Resource_Force_WIFI = "There are new game contents need to be updated. The size of the update package is {0}. Canceling the update will result in unable to enter the game, start Update?";
    public string STRID_StartDownloadFile = "Downloading resources";
    public string STRID_DownloadResourceFailed = "Download resource failed, retry?";
    /// <summary>
    /// Filled in the order done, total, speed, time left; here the text itself supplies "MB" for
    /// the first two.
    /// </summary>
    public string STRID_Download_Resource = "Downloading resources, {0}MB/{1}MB({2}/s), time left:{3}";
    public string STRID_Resource_Version_Check = "Resource version check";
    public string STRID_Update_Manifest_Fail = "Update resource manifest failed, retry?";
}
