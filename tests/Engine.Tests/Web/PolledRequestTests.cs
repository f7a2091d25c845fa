/*
 * Checks PolledRequest, whose caller polls isDone instead of awaiting or subscribing. Each test
 * creates a request, which starts on construction, passes it through Finished and then reads its
 * result. Failures are expected in the error property, not as exceptions.
 */
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class PolledRequestTests : WebTestBase
{
    /// <summary>
    /// Blocks until the flag is set and fails the test after RealWait, naming the address.
    /// </summary>
    private static PolledRequest Finished(PolledRequest request)
    {
        // Completes without the frame loop: waiting on the flag alone must be enough.
        Assert.True(SpinWait.SpinUntil(() => request.isDone, RealWait), $"{request.url} did not finish");
        return request;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reads_a_read_only_data_file_by_path_or_file_address(bool asUri)
    {
        // The space and the # need escaping in a file address, so the two forms differ.
        var path = Path.Combine(StreamingDir, "sub dir", "t#1.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The file starts with a UTF-8 byte order mark: bytes keeps all five, while text drops the
        // mark and yields "hi".
        File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
        var request = Finished(new PolledRequest(asUri ? new Uri(path).AbsoluteUri : path));
        Assert.Null(request.error);
        Assert.Equal(1f, request.progress);
        Assert.Equal(5, request.bytes!.Length);
        Assert.Equal("hi", request.text);
    }

    [Fact]
    public void Reports_what_failed_on_which_address()
    {
        var missing = Finished(new PolledRequest(Path.Combine(StreamingDir, "none.txt")));
        Assert.Contains("none.txt", missing.error);
        Assert.Contains("not found", missing.error);
        Assert.Null(missing.bytes);
        Assert.Null(missing.text);

        var outside = Finished(new PolledRequest(Path.Combine(StreamingDir, "..", "secret.txt")));
        Assert.Contains("outside the read-only data folder", outside.error);

        var jar = Finished(new PolledRequest("jar:file:///app.apk!/assets/x"));
        Assert.StartsWith("Cannot read 'jar:file:///app.apk!/assets/x'", jar.error);
    }

    [Fact]
    public void Reads_http_addresses_and_keeps_the_body_of_a_failure()
    {
        // Values wrap at 256, so misplaced or missing data would show in the comparison.
        var payload = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        Server.MapBytes("big.bin", payload);
        Server.MapText("gone", "no such thing", 404);

        var ok = Finished(new PolledRequest(Server.Url("big.bin")));
        Assert.Null(ok.error);
        Assert.Equal(payload, ok.bytes);
        Assert.Equal(1f, ok.progress);

        var gone = Finished(new PolledRequest(Server.Url("gone")));
        Assert.Contains("404", gone.error);
        // An error status sets error but the body stays readable.
        Assert.Equal("no such thing", gone.text);
    }

    [Fact]
    public void Dispose_aborts_a_request_that_hangs()
    {
        Server.MapHang("hang");
        var request = new PolledRequest(Server.Url("hang"));
        // Disposing must still set isDone, or a polling caller would wait forever.
        request.Dispose();
        Assert.Contains("aborted", Finished(request).error);
    }
}
