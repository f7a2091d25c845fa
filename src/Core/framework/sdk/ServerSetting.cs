using System.Globalization;
using Engine.Runtime;
using Framework;
using Framework.Sdk;

namespace Launch;

/// <summary>Holds the process-wide login and server settings of the running client.</summary>
public class ServerSetting
{
    /// <summary>
    /// Login and server settings: the server environment, the server list and the chosen server, the login
    /// session and channel values, and the addresses built from them. In memory only, main thread only.
    /// </summary>
    public static class LoginData
    {
        public const string DistEnv = "dist";
        public const string DevEnv = "dev";
        public const string TestEnv = "test";

        private const string ServerListPathDev = "/public/serverlist/serverlist.json";
        private const string ServerListPathDist = "/public/serverlist/v{0}.json";
        private const int DefaultPort = 3063;

        public static string ServerEnv = DistEnv;
        public static List<ServerInfo>? ServerList;
        public static ServerInfo? CurrentServerInfo;
        public static string ServerIp = "";
        public static int ServerPort = DefaultPort;
        public static string LoginSession = "";
        public static string UnionChannelParams = "";
        public static string CustomAccount = "";
        public static string PlayerUserId = "";
        public static string LoginChannel = "";

        private static string? s_downloadHost;

        /// <summary>
        /// Base address of the download server; the edition's setting unless the run names another content
        /// host (which a reset keeps) or code sets one (until the next reset). Only an http or https base
        /// address is taken.
        /// </summary>
        public static string DownloadHost
        {
            get => s_downloadHost ?? SdkSettings.Current.DownloadHost;
            set => s_downloadHost = SdkSettings.CheckBase(nameof(DownloadHost), value, allowHttp: true);
        }

        /// <summary>Takes up the run's content host (<see cref="RunOptions.ContentHost"/>); none: the edition's again.</summary>
        internal static void UseContentHost(string? host)
        {
            if (host is null)
            {
                s_downloadHost = null;
                return;
            }
            // A user name or password in the address is never shown.
            var shown = Uri.TryCreate(host, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0 ? "" : $" '{host}'";
            s_downloadHost = SdkSettings.WebBase(host, allowHttp: true)
                ?? throw new ArgumentException($"The run's content host{shown} is not an http or https base address (scheme, host, optional path; no user name, query or fragment).");
        }

        /// <summary>The content server's resource environment base of the current environment and version.</summary>
        public static string HostServerUrl => DownloadHost + "/VelmarchHero/Environment/" + ServerEnv + "/Android/" + Application.version;

        public static string ServerAddress => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", ServerIp, ServerPort);

        public static bool IsDistributionEnv => string.Equals(ServerEnv, DistEnv, StringComparison.Ordinal);

        public static string ServerListUrl => IsDistributionEnv
            ? DownloadHost + string.Format(CultureInfo.InvariantCulture, ServerListPathDist, Application.version)
            : DownloadHost + ServerListPathDev;

        public static string? NoticeURLPattern => CurrentServerInfo?.NoticeURLPattern;

        /// <summary>
        /// Applies a chosen server: it becomes the current one, its environment (when it is one of the three
        /// known ones) and its address and port take effect.
        /// </summary>
        public static void SetLoginInfo(LoginEvent data)
        {
            var info = data.ServerInfo ?? throw new ArgumentException("The login event carries no server entry.", nameof(data));
            CurrentServerInfo = info;
            var env = string.IsNullOrEmpty(info.Env) ? DistEnv : info.Env;
            // The environment becomes part of the content address: only the known names are taken.
            if (env is DistEnv or DevEnv or TestEnv)
                ServerEnv = env;
            else
                FrameworkLog.Warning("Server entry '" + info.Tag + "' names the unknown environment '" + env + "'; the environment stays '" + ServerEnv + "'.");
            SetServerAddress(info.Address);
        }

        /// <summary>Chooses the list entry at the index; the list then holds only that entry.</summary>
        public static bool SetLoginInfo(int serverIndex)
        {
            var list = ServerList;
            if (list is null || serverIndex < 0 || serverIndex >= list.Count) return false;
            var info = list[serverIndex];
            if (info is null) return false;
            ServerList = new List<ServerInfo> { info };
            SetLoginInfo(new LoginEvent { ServerInfo = info, ZoneIndex = 0 });
            return true;
        }

        /// <summary>Forgets the login session and the channel parameters.</summary>
        public static void ClearAll()
        {
            LoginSession = "";
            UnionChannelParams = "";
        }

        // "host:port"; anything that does not give a port from 0 to 65535 leaves both values as they are.
        private static void SetServerAddress(string? address)
        {
            if (address is null) return;
            var parts = address.Split(':');
            if (parts.Length < 2) return;
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) || port is < 0 or > 65535) return;
            ServerIp = parts[0];
            ServerPort = port;
        }

        internal static void Reset()
        {
            ServerEnv = DistEnv;
            ServerList = null;
            CurrentServerInfo = null;
            ServerIp = "";
            ServerPort = DefaultPort;
            LoginSession = "";
            UnionChannelParams = "";
            CustomAccount = "";
            PlayerUserId = "";
            LoginChannel = "";
            s_downloadHost = null;
        }
    }
}
