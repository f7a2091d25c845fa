/*
 * Checks which redirects CheckedRedirectHandler follows, without any network. The nested Table
 * handler takes the place of the transport below it and answers from a map of addresses. An
 * HttpClient on top sends one request, and the test looks at the address finally reached or at the
 * exception.
 */
using System.Net;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class CheckedRedirectHandlerTests
{
    /// <summary>Answers each address from a table: a redirect to its location, else 200.</summary>
    private sealed class Table(Dictionary<string, string> moves) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // HttpClient does not fill in RequestMessage, and the test reads the final address
            // from it.
            var response = new HttpResponseMessage(HttpStatusCode.OK) { RequestMessage = request };
            // Keys are compared with the normalized absolute address, so they must be written in
            // that form.
            if (moves.TryGetValue(request.RequestUri!.AbsoluteUri, out var to))
            {
                response.StatusCode = HttpStatusCode.Found;
                response.Headers.Location = new Uri(to, UriKind.RelativeOrAbsolute);
            }
            return Task.FromResult(response);
        }
    }

    [Theory]
    [InlineData("https://a.test/x", "http://a.test/x", "the redirect to http://a.test/x was not followed: it leaves https for plain http")]
    [InlineData("https://a.test/x", "https://b.test/y", null)]
    [InlineData("http://a.test/x", "https://b.test/y", null)]
    public async Task Https_is_never_left_for_plain_http(string from, string to, string? error)
    {
        using var client = new HttpClient(new CheckedRedirectHandler(new Table(new() { [from] = to }), 5));
        // The expected message in the table lacks the closing full stop, which the comparison
        // adds.
        if (error is null)
        {
            using var response = await client.GetAsync(from);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(to, response.RequestMessage!.RequestUri!.AbsoluteUri);
        }
        else Assert.Equal(error + ".", (await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(from))).Message);
    }
}
