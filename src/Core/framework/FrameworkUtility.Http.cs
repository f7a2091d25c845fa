using System.Globalization;
using Engine.Runtime;
using Engine.Tasks;
using Engine.Web;

namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// One-shot HTTP requests for game code. Once sent, no request failure reaches the caller: it is logged and
    /// the task completes with none. The time-out counts unscaled frame time, so a paused game (time scale 0)
    /// still gives up on a server that never answers.
    /// </summary>
    public static class Http
    {
        private const float DefaultTimeout = 5f;

        public static async Task<string?> Get(string url, float timeout = DefaultTimeout)
        {
            var source = StartTimeout(timeout);
            using var request = WebRequest.Get(url);
            return await SendWebRequest<string>(request, source);
        }

        public static async Task<byte[]?> GetData(string url, float timeout = DefaultTimeout)
        {
            var source = StartTimeout(timeout);
            using var request = WebRequest.Get(url);
            return await SendWebRequest<byte[]>(request, source);
        }

        /// <summary>POST of a text as a form-encoded body; none or empty sends no body.</summary>
        public static async Task<string?> Post(string url, string? postData, float timeout = DefaultTimeout)
        {
            var source = StartTimeout(timeout);
            using var request = WebRequest.Post(url, postData);
            return await SendWebRequest<string>(request, source);
        }

        /// <summary>POST of form fields in the map's order; none or empty sends no body.</summary>
        public static async Task<string?> Post(string url, IDictionary<string, string>? formFields, float timeout = DefaultTimeout)
        {
            var source = StartTimeout(timeout);
            using var request = WebRequest.Post(url, formFields);
            return await SendWebRequest<string>(request, source);
        }

        /// <summary>POST of a prepared form with its headers; none sends neither body nor headers.</summary>
        public static async Task<string?> Post(string url, WebForm? formData, float timeout = DefaultTimeout)
        {
            var source = StartTimeout(timeout);
            using var request = WebRequest.Post(url, formData);
            return await SendWebRequest<string>(request, source);
        }

        /// <summary>
        /// Sends a request the caller built and answers its text or bytes, or none after logging why. The caller
        /// keeps ownership of the request and the source.
        /// </summary>
        public static async Task<T?> SendWebRequest<T>(WebRequest request, CancellationTokenSource source) where T : class
        {
            try
            {
                ArgumentNullException.ThrowIfNull(request);
                ArgumentNullException.ThrowIfNull(source);
                var (canceled, finished) = await request.SendWebRequest().ToTaskWithCancelFlag(source.Token);
                if (canceled)
                {
                    Log.Warning("HTTP request canceled: " + finished.url);
                    return null;
                }
                if (finished.result != WebRequestResult.Success)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "HTTP error [{0}]: {1}", finished.responseCode, finished.error));
                    return null;
                }
                return GetResultData<T>(finished);
            }
            catch (OperationCanceledException e) when (e.CancellationToken == source.Token)
            {
                Log.Warning("HTTP request timeout " + e.Message + " " + e.StackTrace);
                return null;
            }
            catch (Exception e)
            {
                Log.Error("HTTP request failed: " + e.Message + " " + e.StackTrace);
                return null;
            }
        }

        private static T? GetResultData<T>(WebRequest request) where T : class
        {
            object? value;
            if (typeof(T) == typeof(string)) value = request.text;
            else if (typeof(T) == typeof(byte[])) value = request.data;
            else throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Unsupported return type: {0}", typeof(T).Name));
            return value as T;
        }

        /// <summary>
        /// A source cancelled once <paramref name="timeout"/> seconds, to the nearest millisecond, of unscaled
        /// frame time have passed, counted at the update phase from the next frame on. A time-out that is not a
        /// number or too large for a time span fails here, before anything is sent.
        /// </summary>
        private static CancellationTokenSource StartTimeout(float timeout)
        {
            var span = TimeSpan.FromMilliseconds(Math.Round((double)timeout * 1000, MidpointRounding.AwayFromZero));
            var source = new CancellationTokenSource();
            source.CancelAfterFrameTime(span, ignoreTimeScale: true, PlayerLoopTiming.Update);
            return source;
        }
    }
}
