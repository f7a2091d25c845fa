/*
 * Runs the framework's HTTP helper against a local server and checks what is sent, what is
 * answered and what is logged. A test maps paths on the server, starts a request and uses Finish
 * to step the engine's frames until the task ends, because time-outs and cancellation are noticed
 * on frames. A failed or cancelled request answers null and leaves one log line, while bad
 * arguments fault the task without a line. The count of live requests is compared with its value
 * at the start to show that requests are released.
 */
using System.Text;
using Core.Tests.Framework;
using Engine.Runtime;
using Engine.Web;
using Framework;
using Tests.Shared;

namespace Core.Tests.Http;

public sealed class HttpTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom: the scope comes first, then the server and the
    /// log recorder, and the live count is read last, as the baseline for this test.
    /// </summary>
    private readonly FrameworkScope _scope = new();
    private readonly LocalHttpServer _server = LocalHttpServer.Start();
    private readonly RecordingLogHelper _log = RecordingLogHelper.Install();
    private readonly int _liveBefore = WebRequest.LiveCount;

    private HeadlessHost Host => _scope.Host;

    public void Dispose()
    {
        _scope.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Steps frames on the test's own thread for up to 20 real seconds. GetResult then returns
    /// without blocking and throws a faulted task's own exception. Null is a normal result here and
    /// means that the request gave no answer.
    /// </summary>
    private T? Finish<T>(Task<T?> task) where T : class
    {
        Assert.True(Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the request did not end");
        return task.GetAwaiter().GetResult();
    }

    private IEnumerable<string> Lines(FrameworkLogLevel level) => _log.Texts(level);

    /// <summary>
    /// Compares with the baseline instead of zero, since the count is static and may include
    /// requests that this test did not make.
    /// </summary>
    private void AssertReleasedAndQuiet()
    {
        Assert.Equal(_liveBefore, WebRequest.LiveCount);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The bytes 254 and 255 cannot occur in UTF-8 text, so GetData must not pass the body through
    /// a string. Empty bodies must come back as an empty text and an empty array, because null
    /// stands for failure.
    /// </summary>
    [Fact]
    public void Get_and_GetData_answer_text_and_bytes_without_logging()
    {
        _server.MapText("t", "héllo");
        _server.MapBytes("b", [0, 1, 254, 255]);
        _server.MapText("empty", "");

        Assert.Equal("héllo", Finish(FrameworkUtility.Http.Get(_server.Url("t"))));
        Assert.Equal([0, 1, 254, 255], Finish(FrameworkUtility.Http.GetData(_server.Url("b")))!);
        Assert.Equal("", Finish(FrameworkUtility.Http.Get(_server.Url("empty"))));
        var none = Finish(FrameworkUtility.Http.GetData(_server.Url("empty")));
        Assert.NotNull(none);
        Assert.Empty(none);

        Assert.All(_server.Received, r => Assert.Equal("GET", r.Method));
        AssertReleasedAndQuiet();
    }

    /// <summary>
    /// The whole text is escaped as one value, so &amp; becomes %26 and a space %20, not +. The
    /// letter é is two UTF-8 bytes and gives %c3%a9; upper-case hex would fail the comparison.
    /// </summary>
    [Theory]
    [InlineData("a b&c", "a%20b%26c")]
    [InlineData("é/ü?=", "%c3%a9%2f%c3%bc%3f%3d")]
    public void Post_of_a_text_sends_it_escaped_with_lowercase_hex(string text, string body)
    {
        _server.MapText("p", "thanks");
        Assert.Equal("thanks", Finish(FrameworkUtility.Http.Post(_server.Url("p"), text)));

        var r = Assert.Single(_server.Received);
        Assert.Equal("POST", r.Method);
        Assert.Equal("application/x-www-form-urlencoded", r.ContentType);
        Assert.Equal(body, Encoding.ASCII.GetString(r.Body));
        AssertReleasedAndQuiet();
    }

    /// <summary>
    /// Keys and values are escaped one by one and joined with = and &amp;, which stay bare: "2 3"
    /// becomes 2%203. The server's parsed form confirms that the values survive.
    /// </summary>
    [Fact]
    public void Post_of_fields_sends_them_in_map_order()
    {
        _server.MapText("p", "ok");
        var fields = new Dictionary<string, string> { ["x"] = "1", ["y"] = "2 3" };
        Assert.Equal("ok", Finish(FrameworkUtility.Http.Post(_server.Url("p"), fields)));

        var r = Assert.Single(_server.Received);
        Assert.Equal("application/x-www-form-urlencoded", r.ContentType);
        Assert.Equal("x=1&y=2%203", Encoding.ASCII.GetString(r.Body));
        Assert.Equal(new Dictionary<string, string> { ["x"] = "1", ["y"] = "2 3" }, r.Form);
    }

    [Fact]
    public void Post_of_a_prepared_multipart_form_sends_its_headers_and_parts()
    {
        _server.MapText("p", "ok");
        var form = new WebForm();
        form.AddField("name", "Velmarch");
        form.AddBinaryData("icon", [137, 80, 78, 71], "icon.png", "image/png");
        // Read before sending, since this header carries the boundary that separates the parts.
        // The server can split the body only if the same value arrives.
        var boundary = form.headers["Content-Type"];

        Assert.Equal("ok", Finish(FrameworkUtility.Http.Post(_server.Url("p"), form)));

        var r = Assert.Single(_server.Received);
        Assert.Equal(boundary, r.ContentType);
        Assert.Equal("Velmarch", r.Form["name"]);
        var file = Assert.Single(r.Files);
        Assert.Equal(("icon", "icon.png", "image/png"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal([137, 80, 78, 71], file.Data);
        AssertReleasedAndQuiet();
    }

    /// <summary>
    /// Null and empty input both mean that there is no body, and the content type is then left out
    /// too. The casts choose the overload, as a bare null would fit several.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("empty text")]
    [InlineData("fields")]
    [InlineData("empty fields")]
    [InlineData("form")]
    public void Posts_of_none_send_neither_body_nor_content_type(string kind)
    {
        _server.MapText("p", "ok");
        var url = _server.Url("p");
        var task = kind switch
        {
            "text" => FrameworkUtility.Http.Post(url, (string?)null),
            "empty text" => FrameworkUtility.Http.Post(url, ""),
            "fields" => FrameworkUtility.Http.Post(url, (IDictionary<string, string>?)null),
            "empty fields" => FrameworkUtility.Http.Post(url, new Dictionary<string, string>()),
            _ => FrameworkUtility.Http.Post(url, (WebForm?)null),
        };
        Assert.Equal("ok", Finish(task));

        var r = Assert.Single(_server.Received);
        Assert.Equal("POST", r.Method);
        Assert.Null(r.ContentType);
        Assert.Empty(r.Body);
    }

    /// <summary>
    /// Each row gives a kind, also used as the server path, and the start of the expected line,
    /// with {url} filled in by the test. The 404 row carries the response text on a second line;
    /// the 500 row has only white space as its body, which is left out.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "404", "HTTP request failed: HTTP/1.1 404 Not Found (GET {url})\nnothing here " },
        { "500 blank", "HTTP request failed: HTTP/1.1 500 Internal Server Error (GET {url}) " },
        { "refused", "HTTP request failed: Cannot connect to destination host" },
        { "bad gzip", "HTTP request failed: Failed to decode the response body" },
        { "redirect to a file", "HTTP request failed: Request failed: " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_logs_one_error_and_answers_none(string kind, string expectedStart)
    {
        _server.MapText("404", "nothing here", status: 404);
        _server.MapText("500 blank", " \n ", status: 500);
        _server.Map("bad gzip", async ctx =>
        {
            // The header promises gzip but the body is plain text, so the transfer succeeds and
            // decoding fails.
            ctx.Response.Headers.ContentEncoding = "gzip";
            await ctx.Response.Body.WriteAsync("definitely not gzip"u8.ToArray());
        });
        _server.Map("redirect to a file", ctx =>
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.Headers.Location = "file:///etc/passwd";
            return Task.CompletedTask;
        });
        var url = kind == "refused" ? $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/x" : _server.Url(kind);

        Assert.Null(Finish(FrameworkUtility.Http.Get(url)));

        var line = Assert.Single(_log.Entries);
        Assert.Equal(FrameworkLogLevel.Error, line.Level);
        Assert.True(((string)line.Message!).StartsWith(expectedStart.Replace("{url}", url), StringComparison.Ordinal), (string)line.Message!);
        // The line goes on after the expected start, and this checks that the tail holds an " at "
        // part. The next check would fail if the text of the file named by the redirect had got
        // into the log.
        Assert.Contains(" at ", (string)line.Message!);
        Assert.DoesNotContain("root:", (string)line.Message!);
        Assert.Equal(_liveBefore, WebRequest.LiveCount);
    }

    /// <summary>
    /// The default time-out is five seconds: at 0.25 seconds a frame, 19 frames make 4.75 and the
    /// 20th reaches 5. A time scale of 0 must make no difference, or a paused game would wait for
    /// ever.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_server_that_never_answers_is_given_up_after_five_seconds_of_unscaled_frame_time(float timeScale)
    {
        _server.MapHang("hang");
        Host.FrameSeconds = 0.25;
        Time.timeScale = timeScale;
        var url = _server.Url("hang");

        var task = FrameworkUtility.Http.Get(url);
        // The transfer runs off the frame loop; let it reach the server before counting frames.
        Assert.True(SpinWait.SpinUntil(() => _server.Received.Count == 1, TimeSpan.FromSeconds(20)));
        Host.Step(19);
        Assert.False(task.IsCompleted);
        Host.Step();

        Assert.True(task.IsCompleted);
        Assert.Null(Finish(task));
        Assert.Equal(["HTTP request canceled: " + url], Lines(FrameworkLogLevel.Warning));
        Assert.Single(_log.Entries);
        Assert.Equal(_liveBefore, WebRequest.LiveCount);
        // The server notices the broken connection in real time, not on a frame, hence the wait.
        Assert.True(Host.RunUntilReal(() => _server.AbortedCount == 1, TimeSpan.FromSeconds(20)));
    }

    /// <summary>
    /// A frame is 1/64 s = 15.625 ms. 0.0314 s rounds to 31 ms, reached by two frames (31.25 ms);
    /// 0.0316 s rounds to 32 ms and needs a third. 0.0001 s rounds to 0 and ends on the first
    /// frame, as zero and negative values do.
    /// </summary>
    [Theory]
    [InlineData(0.0314f, 2)]
    [InlineData(0.0316f, 3)]
    [InlineData(0.0001f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-3f, 1)]
    public void The_time_out_is_rounded_to_whole_milliseconds_and_counted_from_the_frame_after_the_call(float timeout, int frames)
    {
        _server.MapHang("hang");
        Host.FrameSeconds = 1.0 / 64;
        var task = FrameworkUtility.Http.GetData(_server.Url("hang"), timeout);

        Host.Step(frames - 1);
        Assert.False(task.IsCompleted);
        Host.Step();
        Assert.True(task.IsCompleted);
        Assert.Single(Lines(FrameworkLogLevel.Warning), l => l.StartsWith("HTTP request canceled: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The failure arrives in the task, not as an exception from the call itself. The three frames
    /// stepped afterwards give a wrongly started request the chance to reach the server.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, typeof(ArgumentException))]
    [InlineData(float.PositiveInfinity, typeof(OverflowException))]
    [InlineData(float.MaxValue, typeof(OverflowException))]
    public void A_time_out_that_fits_no_time_span_fails_the_task_before_anything_is_sent(float timeout, Type failure)
    {
        _server.MapText("t", "x");
        var task = FrameworkUtility.Http.Get(_server.Url("t"), timeout);
        Assert.True(task.IsFaulted);
        Assert.IsType(failure, task.Exception!.InnerException);
        Host.Step(3);
        Assert.Empty(_server.Received);
        AssertReleasedAndQuiet();
    }

    /// <summary>
    /// A refused address is a caller's mistake, not a failed transfer, so it faults the task and
    /// writes no log line. None of the three is an absolute http address.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/etc/passwd")]
    public void An_address_the_platform_refuses_fails_the_task_without_a_log_line(string url)
    {
        var task = FrameworkUtility.Http.Post(url, "a=1");
        Assert.True(task.IsFaulted);
        Assert.IsType<ArgumentException>(task.Exception!.InnerException);
        Host.Step(2);
        Assert.Empty(_server.Received);
        AssertReleasedAndQuiet();
    }

    /// <summary>
    /// A line break would end the header and begin another one. The check happens in
    /// SetRequestHeader, so nothing is sent and the path needs no mapping.
    /// </summary>
    [Fact]
    public void A_header_with_a_line_break_is_refused_while_the_request_is_built()
    {
        using var request = WebRequest.Get(_server.Url("t"));
        var e = Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Token", "a\r\nX-Admin: yes"));
        Assert.Contains("X-Token", e.Message);
        Assert.Empty(_server.Received);
    }

    /// <summary>
    /// The return type is looked at only after the answer has arrived: the server does receive the
    /// request, and the task then gives null with one error.
    /// </summary>
    [Fact]
    public void SendWebRequest_of_another_kind_still_sends_then_logs_the_unsupported_kind()
    {
        _server.MapText("t", "42");
        using var request = WebRequest.Get(_server.Url("t"));
        using var source = new CancellationTokenSource();

        Assert.Null(Finish(FrameworkUtility.Http.SendWebRequest<object>(request, source)));

        Assert.Single(_server.Received);
        var line = Assert.Single(Lines(FrameworkLogLevel.Error));
        Assert.StartsWith("HTTP request failed: Unsupported return type: Object ", line);
    }

    /// <summary>
    /// Cancelling the caller's source gives the same warning as a time-out. The request belongs to
    /// the caller here, so it still counts as live (baseline + 1) until the caller disposes it.
    /// </summary>
    [Fact]
    public void SendWebRequest_reports_the_callers_cancellation_and_leaves_the_request_to_the_caller()
    {
        _server.MapHang("hang");
        var request = WebRequest.Get(_server.Url("hang"));
        using var source = new CancellationTokenSource();
        var task = FrameworkUtility.Http.SendWebRequest<string>(request, source);
        Host.Step(3);
        source.Cancel();
        // The task learns of the cancellation on a frame, so one more step is made before Finish.
        Host.Step();

        Assert.Null(Finish(task));
        Assert.Equal(["HTTP request canceled: " + request.url], Lines(FrameworkLogLevel.Warning));
        Assert.Equal(_liveBefore + 1, WebRequest.LiveCount);
        request.Dispose();
        Assert.Equal(_liveBefore, WebRequest.LiveCount);
    }

    /// <summary>
    /// The 16 requests are started before a single frame is stepped, so they overlap. Each task
    /// must get the answer of its own path, which shows that no state is mixed up between them.
    /// </summary>
    [Fact]
    public void Many_requests_may_be_in_flight_at_once()
    {
        for (var i = 0; i < 16; i++) _server.MapText($"n{i}", $"answer {i}");
        var tasks = Enumerable.Range(0, 16).Select(i => FrameworkUtility.Http.Get(_server.Url($"n{i}"))).ToArray();
        Assert.True(Host.RunUntilReal(() => tasks.All(t => t.IsCompleted), TimeSpan.FromSeconds(20)));
        for (var i = 0; i < 16; i++) Assert.Equal($"answer {i}", Finish(tasks[i]));
        AssertReleasedAndQuiet();
    }
}
