using System.Net;

namespace Engine.Web;

/// <summary>
/// Follows redirects only to http and https addresses, never from https to plain http, and at most a number of
/// times in a row; a redirect it will not follow fails the request, naming the hop. The socket handler's own
/// redirects take any scheme: to a file: address they throw a bare UriFormatException, to an ftp: one they speak
/// HTTP to that port, and past the limit they hand back the 3xx answer as if it were the file's. For requests
/// without a body (the package client's GETs): the method and headers, a range among them, go on unchanged.
/// </summary>
internal sealed class CheckedRedirectHandler(HttpMessageHandler inner, int limit) : DelegatingHandler(inner)
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        for (var hops = 0; IsRedirect(response.StatusCode) && response.Headers.Location is { } location; hops++)
        {
            var from = request.RequestUri!;
            // A relative location may make no address ("//"): that throws from the Uri constructor.
            Uri.TryCreate(from, location, out var to);
            // The caller names the address it asked for; the refusal names where it was sent.
            var refusal = to is null ? $"the redirect to '{location.OriginalString}' was not followed: it is not an address"
                : to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps ? $"the redirect to {to} was not followed: it is not an http or https address"
                : from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp ? $"the redirect to {to} was not followed: it leaves https for plain http"
                : hops == limit ? $"more than {limit} redirects in a row (the last to {to})"
                : null;
            var status = response.StatusCode;
            response.Dispose();
            if (refusal is not null) throw new HttpRequestException(HttpRequestError.Unknown, refusal + ".", null, status);
            request.RequestUri = to!;
            request.Headers.Authorization = null;
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        return response;
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MultipleChoices or HttpStatusCode.Moved or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}
