/*
 * Checks how awaiting a web request fits into the frame loop: when the awaiter resumes, what it
 * receives and how cancellation reaches it. Tests start a request against the local server and
 * then drive the host until the task ends. The order within a frame is read from _events, a log
 * shared by the test body and a FrameProbe whose Update adds one line per frame. Hanging routes
 * keep a request open, so cancellation is what ends it.
 */
using Engine.Runtime;
using Engine.Tasks;
using Engine.Web;
using Tests.Shared;

namespace Engine.Tests.Web;

public sealed class WebRequestAwaitTests : WebTestBase
{
    private readonly List<string> _events = new();

    private sealed class FrameProbe : Behaviour
    {
        /// <summary>
        /// Assigned right after AddComponent and before the next step, because Update writes to it
        /// without a null check.
        /// </summary>
        public List<string> Events = null!;
        protected override void Update() => Events.Add($"update {Time.frameCount}");
    }

    private void AddProbe()
    {
        new GameObject("probe").AddComponent<FrameProbe>().Events = _events;
        // One frame is run and its entries are cleared, so the log starts empty with the probe
        // already updating.
        Host.Step();
        _events.Clear();
    }

    [Fact]
    public void A_finished_request_resumes_its_awaiter_on_the_main_thread_at_the_start_of_the_next_update_phase()
    {
        Server.MapText("a", "payload");
        AddProbe();
        using var request = WebRequest.Get(Server.Url("a"));
        var op = request.SendWebRequest();
        op.completed += _ => _events.Add($"completed {Time.frameCount}");
        var onMain = false;
        async Task<string?> Body()
        {
            var r = await op;
            onMain = EngineLoop.IsMainThread;
            _events.Add($"resumed {Time.frameCount}");
            return r.text;
        }
        // The body runs up to its await before this call returns, so the continuation is
        // registered before any frame is stepped.
        var task = Body();

        Assert.True(Host.RunUntilReal(() => task.IsCompleted, RealWait));

        Assert.Equal("payload", ResultOf(task));
        Assert.True(onMain);
        // Takes the frame number from the completion entry, since the frame in which the answer
        // arrives depends on real time.
        var i = _events.FindIndex(e => e.StartsWith("completed", StringComparison.Ordinal));
        var frame = int.Parse(_events[i].Split(' ')[1]);
        // Completion and resumption happen in the same frame, before that frame's per-frame pass.
        Assert.Equal($"resumed {frame}", _events[i + 1]);
        Assert.Equal($"update {frame}", _events[i + 2]);
        // No update of that frame may come before the completion, which rules out resuming in the
        // middle of the pass.
        Assert.DoesNotContain($"update {frame}", _events.Take(i));
    }

    /// <summary>
    /// The message is the error line, followed by the body on a new line if it has visible content.
    /// The body of the 500 case is just white space and is left out, as is the empty one; {0}
    /// stands for the address.
    /// </summary>
    [Theory]
    [InlineData(404, "gone for good", "HTTP/1.1 404 Not Found (GET {0})\ngone for good")]
    [InlineData(500, "  \n\t", "HTTP/1.1 500 Internal Server Error (GET {0})")]
    [InlineData(503, "", "HTTP/1.1 503 Service Unavailable (GET {0})")]
    public void An_error_status_fails_the_await_with_the_error_and_a_non_blank_body(int status, string body, string expected)
    {
        Server.MapText("e", body, status);
        using var request = WebRequest.Get(Server.Url("e"));
        var task = request.SendWebRequest().ToTask();
        Assert.True(Host.RunUntilReal(() => task.IsCompleted, RealWait));

        // The task wraps the failure in an AggregateException, so the real exception is the inner
        // one.
        var e = Assert.IsType<WebRequestException>(task.Exception!.InnerException);
        Assert.Equal(string.Format(expected, Server.Url("e")), e.Message);
        Assert.Equal(WebRequestResult.ProtocolError, e.Result);
        Assert.Equal(status, e.ResponseCode);
    }

    [Fact]
    public void A_connection_error_fails_the_await_also_with_the_cancel_flag_form()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/");
        // The flag form reports cancellation as a value, but other failures must still be thrown.
        var task = request.SendWebRequest().ToTaskWithCancelFlag(CancellationToken.None);
        Assert.True(Host.RunUntilReal(() => task.IsCompleted, RealWait));
        var e = Assert.IsType<WebRequestException>(task.Exception!.InnerException);
        Assert.Equal(WebRequestResult.ConnectionError, e.Result);
        Assert.StartsWith("Cannot connect to destination host", e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cancelled_token_is_found_at_the_next_update_pass_and_aborts_the_request(bool asFlag)
    {
        Server.MapHang("hang");
        AddProbe();
        using var request = WebRequest.Get(Server.Url("hang"));
        using var cts = new CancellationTokenSource();
        var op = request.SendWebRequest();
        var resumedFrame = -1;
        async Task<bool> Body()
        {
            try
            {
                // The two forms report cancellation differently: the flag form returns it in the
                // result, the plain form throws with the caller's token. Both are turned into true
                // here, and a normal completion gives false.
                if (asFlag) return (await op.ToTaskWithCancelFlag(cts.Token)).IsCanceled;
                await op.ToTask(cts.Token);
                return false;
            }
            catch (OperationCanceledException e) when (e.CancellationToken == cts.Token)
            {
                return true;
            }
            finally
            {
                // Runs for either form, so the frame of resumption is recorded in one place.
                resumedFrame = Time.frameCount;
                _events.Add($"resumed {Time.frameCount}");
            }
        }
        var task = Body();
        // Waits until the server holds the request; otherwise there would be no connection whose
        // end it could count later.
        Assert.True(Host.RunUntilReal(() => Server.Received.Count == 1, RealWait));
        Host.Step(2);
        // Two idle frames show that the task stays pending until it is cancelled.
        Assert.False(task.IsCompleted);

        cts.Cancel();
        // Cancelling by itself resumes nothing; the next step finds the token, so the expected
        // frame is the current one plus one.
        var frame = Time.frameCount + 1;
        Host.Step();

        Assert.True(ResultOf(task));
        Assert.Equal(frame, resumedFrame);
        // The entry right after the resumption is the update of the same frame, so the token was
        // checked before the behaviours ran.
        Assert.Equal($"update {frame}", _events[_events.IndexOf($"resumed {frame}") + 1]);
        Assert.True(op.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Request aborted", request.error);
        // The server notices the closed connection in its own time, so this is polled and not
        // asserted at once.
        Assert.True(Host.RunUntilReal(() => Server.AbortedCount == 1, RealWait));
    }

    [Fact]
    public void A_frame_time_timer_at_the_same_point_cancels_within_the_pass_of_the_frame_after_the_call()
    {
        Server.MapHang("hang");
        using var request = WebRequest.Get(Server.Url("hang"));
        using var cts = new CancellationTokenSource();
        // A delay of zero is already over at the first check, so one step must both fire the timer
        // and finish the await.
        cts.CancelAfterFrameTime(TimeSpan.Zero);
        var start = Time.frameCount;
        var task = request.SendWebRequest().ToTaskWithCancelFlag(cts.Token);

        Host.Step();

        var (canceled, sent) = ResultOf(task);
        Assert.True(canceled);
        // The request is handed back even on cancellation, so the caller can still inspect it.
        Assert.Same(request, sent);
        Assert.Equal(start + 1, Time.frameCount);
    }

    [Fact]
    public void An_already_cancelled_token_aborts_at_once()
    {
        Server.MapHang("hang");
        using var request = WebRequest.Get(Server.Url("hang"));
        var task = request.SendWebRequest().ToTaskWithCancelFlag(new CancellationToken(canceled: true));
        // No frame has been stepped: a token cancelled beforehand ends the request within the
        // call.
        Assert.True(ResultOf(task).IsCanceled);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
    }

    [Fact]
    public void Awaiting_a_finished_request_answers_at_once()
    {
        Server.MapText("a", "x");
        using var request = WebRequest.Get(Server.Url("a"));
        var op = request.SendWebRequest();
        Assert.True(Host.RunUntilReal(() => op.isDone, RealWait));
        // The token is already cancelled, but the request has finished, and the finished result
        // wins over the cancellation.
        var task = op.ToTask(new CancellationToken(canceled: true));
        Assert.Equal("x", ResultOf(task).text);
    }
}
