using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// The short sentences of failed package operations, the ones a player may be shown: what failed, on which
/// host, and why in a few words ("the version check at cdn.example.com failed: server not found"). They
/// carry no address, query, file name or type name; the full technical text is the operation's
/// <see cref="AssetOperation.ErrorDetail"/>, logged where the failure happens.
/// </summary>
public static class FailureText
{
    public const string ServerNotFound = "server not found";
    public const string ConnectionRefused = "connection refused";
    public const string NoRoute = "the server cannot be reached from this network";
    public const string SecureConnectionFailed = "secure connection failed";
    public const string BrokeOff = "the connection broke off";
    public const string NetworkError = "network error";
    public const string NoReply = "no answer";
    public const string TooSlow = "the connection is too slow";
    public const string TooMuchData = "the server sent more data than expected";
    public const string Encoded = "the server sent a compressed file that was not asked for";
    public const string BadRedirect = "the server sent a redirect that cannot be followed";
    public const string InvalidVersion = "the server sent an invalid version";
    public const string ListNotTrusted = "the resource list failed its security check";
    public const string ListDamaged = "the resource list is damaged";
    public const string FileDamaged = "a file arrived damaged";
    public const string FileMismatch = "a file on the server does not match the resource list";
    public const string BuiltinDamaged = "the game's built-in resources are damaged";
    public const string NotPrepared = "the resources are not prepared";
    public const string Settings = "the resource settings are incomplete";
    public const string NoContentServer = "no content server is set";
    public const string StorageFull = "this device is out of storage space";
    public const string StorageFailed = "the files could not be saved on this device";
    public const string Cancelled = "it was cancelled";
    public const string Unexpected = "an unexpected error occurred";

    public static string VersionCheck(string? host, string reason) => Sentence("the version check", "at", host, reason);

    public static string ManifestUpdate(string? host, string reason) => Sentence("the resource list update", "from", host, reason);

    public static string Download(string? host, string reason) => Sentence("the download", "from", host, reason);

    public static string CacheCheck(string reason) => Sentence("checking the downloaded files", null, null, reason);

    public static string Preparation(string reason) => Sentence("preparing the resources", null, null, reason);

    public static string Loading(string location, string reason) => Sentence("loading " + location, null, null, reason);

    private static string Sentence(string what, string? preposition, string? host, string reason) =>
        host is null || preposition is null ? $"{what} failed: {reason}" : $"{what} {preposition} {host} failed: {reason}";

    /// <summary>The host as a player would recognise it: the name, with the port when it is not the scheme's own.</summary>
    public static string HostOf(Uri url) => url.IsDefaultPort ? url.Host : url.Authority;

    public static string NoAnswer(TimeSpan timeout) =>
        string.Create(CultureInfo.InvariantCulture, $"no answer within {timeout.TotalSeconds:0.###} s");

    /// <summary>An HTTP status that is not success, with its number for whoever helps the player.</summary>
    public static string Status(HttpStatusCode status)
    {
        var code = (int)status;
        var kind = status switch
        {
            HttpStatusCode.NotFound or HttpStatusCode.Gone => "file not found",
            HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => "access denied",
            HttpStatusCode.TooManyRequests => "the server is busy",
            _ when code >= 500 => "server error",
            _ => "the server refused the request",
        };
        return string.Create(CultureInfo.InvariantCulture, $"{kind} (HTTP {code})");
    }

    /// <summary>Why a request or a transfer failed in transport: name resolution, connection, security or a cut-off.</summary>
    public static string Transport(Exception e)
    {
        var socket = Inner<SocketException>(e);
        if (e is HttpRequestException http)
        {
            switch (http.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError:
                    return ServerNotFound;
                case HttpRequestError.SecureConnectionError:
                    return SecureConnectionFailed;
                case HttpRequestError.ResponseEnded or HttpRequestError.HttpProtocolError or HttpRequestError.InvalidResponse:
                    return BrokeOff;
                case HttpRequestError.ConfigurationLimitExceeded:
                    return TooMuchData;
            }
            // Only a redirect that was not followed fails with a 3xx status.
            if ((int?)http.StatusCode is >= 300 and < 400) return BadRedirect;
        }
        if (Inner<TimeoutException>(e) is not null) return NoReply;
        return socket?.SocketErrorCode switch
        {
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => ServerNotFound,
            SocketError.ConnectionRefused => ConnectionRefused,
            SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.NetworkDown or SocketError.AddressNotAvailable => NoRoute,
            SocketError.TimedOut => NoReply,
            SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown => BrokeOff,
            _ => e is IOException || Inner<IOException>(e) is not null ? BrokeOff : NetworkError,
        };
    }

    /// <summary>A failure to write the cache: out of space or otherwise.</summary>
    public static string Storage(Exception e) => e is IOException io && IsOutOfSpace(io.HResult) ? StorageFull : StorageFailed;

    // ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows; ENOSPC and EDQUOT elsewhere (the errno is the HResult).
    private static bool IsOutOfSpace(int hresult) =>
        OperatingSystem.IsWindows() ? (hresult & 0xFFFF) is 0x70 or 0x27 : hresult is 28 or 122;

    /// <summary>The reason of a failure: the one its exception carries, else one by its kind, else <paramref name="otherwise"/>.</summary>
    internal static string ReasonOf(Exception e, string otherwise) => e switch
    {
        PackageException { Reason: { } reason } => reason,
        PackageException or TemplateException => otherwise,
        IOException or UnauthorizedAccessException => Storage(e),
        OperationCanceledException => Cancelled,
        _ => Unexpected,
    };

    /// <summary>The host a failure happened on, when its exception names one.</summary>
    internal static string? HostOf(Exception e) => (e as PackageException)?.Host;

    private static T? Inner<T>(Exception e) where T : Exception
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is T t) return t;
        return null;
    }
}
