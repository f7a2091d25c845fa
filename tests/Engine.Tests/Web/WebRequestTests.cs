/*
 * Checks WebRequest from creation to disposal against a local HTTP server and files in temporary
 * folders. A test maps a route, creates a request, drives it to its end with Run or the host, and
 * then compares the request's result with what the server recorded in Received. Invalid addresses,
 * headers and form names are expected to throw at the call that supplies them. Failures during the
 * transfer show up in result and error instead. The live count and the user agent are static, so
 * tests on them compare with a baseline or reset the engine.
 */
using System.IO.Compression;
using System.Text;
using Engine.Runtime;
using Engine.Web;
using Tests.Shared;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : WebTestBase
{
    [Fact]
    public void Get_delivers_status_text_bytes_and_headers_once_done_on_the_main_thread()
    {
        Server.MapText("hello", "héllo wörld");
        using var request = WebRequest.Get(Server.Url("hello"));
        var op = request.SendWebRequest();

        // Completion is delivered through the frame loop, so before any frame has run the request
        // is still in progress and has no text.
        Assert.False(op.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        Assert.Null(request.text);
        Assert.True(Host.RunUntilReal(() => op.isDone, RealWait));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Null(request.error);
        Assert.Equal("héllo wörld", request.text);
        // The two accented letters take two bytes each in UTF-8, so 11 characters arrive as 13
        // bytes.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), request.data);
        // Header names are matched without regard to case.
        Assert.StartsWith("text/plain", request.GetResponseHeader("content-type"));
        Assert.Equal(1f, op.progress);
        Assert.Equal("GET", Server.Received.Single().Method);
    }

    [Fact]
    public void An_empty_body_is_a_success_with_empty_text_and_bytes()
    {
        Server.MapText("empty", "");
        using var request = Run(WebRequest.Get(Server.Url("empty")));
        Assert.Equal(WebRequestResult.Success, request.result);
        // After success an empty body gives an empty string and an empty array, not null, which is
        // the value for a request with no answer.
        Assert.Equal("", request.text);
        Assert.Empty(request.data!);
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_that_keeps_the_body()
    {
        Server.MapText("missing", "no such page", status: 404);
        using var request = Run(WebRequest.Get(Server.Url("missing")));
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        // The error is made of the status line, then the method and the address in brackets.
        Assert.Equal($"HTTP/1.1 404 Not Found (GET {Server.Url("missing")})", request.error);
        Assert.Equal("no such page", request.text);
    }

    /// <summary>
    /// A redirect target from the server must not open local files or other schemes. The last case
    /// is a relative location, which is resolved against the address that sent it.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("file://localhost/etc/passwd", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("/target", true)]
    public void Redirects_are_followed_only_to_http_addresses(string location, bool followed)
    {
        // The route is written by hand because the Location value has to reach the client exactly
        // as given.
        Server.Map("jump", ctx =>
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.Headers.Location = location;
            return Task.CompletedTask;
        });
        Server.MapText("target", "landed");
        using var request = Run(WebRequest.Get(Server.Url("jump")));
        if (followed)
        {
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal("landed", request.text);
        }
        else
        {
            // Just the failure and the presence of an error are fixed here, not the kind of
            // result.
            Assert.NotEqual(WebRequestResult.Success, request.result);
            Assert.NotNull(request.error);
        }
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_naming_the_address()
    {
        var url = $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/x";
        using var request = Run(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        // No response arrived, so the code stays 0, and data and text are null.
        Assert.Equal(0, request.responseCode);
        Assert.StartsWith("Cannot connect to destination host", request.error);
        Assert.Contains(url, request.error);
        Assert.Null(request.data);
        Assert.Null(request.text);
    }

    [Fact]
    public void A_body_that_fails_to_decompress_is_a_data_processing_error()
    {
        Server.Map("broken", async ctx =>
        {
            // The header promises gzip but the body is plain text, so decoding fails after a 200
            // status has been received. The code is kept, and the result tells this apart from a
            // connection or status error.
            ctx.Response.Headers.ContentEncoding = "gzip";
            await ctx.Response.Body.WriteAsync("this is not gzip at all, not even close"u8.ToArray());
        });
        using var request = Run(WebRequest.Get(Server.Url("broken")));
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.StartsWith("Failed to decode the response body", request.error);
    }

    [Fact]
    public void A_compressed_body_is_decoded()
    {
        Server.Map("gz", async ctx =>
        {
            using var packed = new MemoryStream();
            // The gzip stream is disposed before the bytes are taken, because closing it writes
            // the last block and the trailer. leaveOpen keeps the memory stream usable afterwards.
            using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gz.Write("packed text"u8);
            ctx.Response.Headers.ContentEncoding = "gzip";
            await ctx.Response.Body.WriteAsync(packed.ToArray());
        });
        using var request = Run(WebRequest.Get(Server.Url("gz")));
        Assert.Equal("packed text", request.text);
    }

    [Fact]
    public void The_platform_time_out_ends_a_request_that_gets_no_answer()
    {
        Server.MapHang("hang");
        using var request = WebRequest.Get(Server.Url("hang"));
        // The time-out is in whole seconds, as the error text confirms. The route does not answer,
        // so the limit is what ends the request.
        request.timeout = 1;
        Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Request timeout after 1 s", request.error);
    }

    /// <summary>
    /// Letters, digits and ~*()-_. pass unchanged, and everything else becomes lowercase hex per
    /// UTF-8 byte, so é turns into %c3%a9. A space is %20 and not a plus sign. In the last case
    /// names are escaped as well as values: "k&amp;" with "v=" becomes k%26=v%3d.
    /// </summary>
    [Theory]
    [InlineData("text", "a b&c", "a%20b%26c")]
    [InlineData("text", "é~*()-_.Az9", "%c3%a9~*()-_.Az9")]
    [InlineData("text", "@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("text", "line\n\ttab\u007f", "line%0a%09tab%7f")]
    [InlineData("fields", null, "x=1&y=2%203&k%26=v%3d")]
    public void Form_encoded_posts_arrive_escaped_with_lowercase_hex(string kind, string? text, string expectedBody)
    {
        Server.MapText("post", "ok");
        using var request = kind == "text"
            ? WebRequest.Post(Server.Url("post"), text)
            : WebRequest.Post(Server.Url("post"), new Dictionary<string, string> { ["x"] = "1", ["y"] = "2 3", ["k&"] = "v=" });
        Run(request);

        var received = Server.Received.Single();
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.ContentType);
        // ASCII is enough for decoding, since escaping leaves no byte above 127.
        Assert.Equal(expectedBody, Encoding.ASCII.GetString(received.Body));
        Assert.Equal("ok", request.text);
    }

    /// <summary>
    /// Null and empty content are treated alike for the overloads tried here. The casts on null are
    /// needed to choose between them.
    /// </summary>
    [Fact]
    public void Posts_without_content_send_no_body_and_no_content_type()
    {
        Server.MapText("post", "ok");
        foreach (var request in new[]
                 {
                     WebRequest.Post(Server.Url("post"), (string?)null),
                     WebRequest.Post(Server.Url("post"), ""),
                     WebRequest.Post(Server.Url("post"), new Dictionary<string, string>()),
                     WebRequest.Post(Server.Url("post"), (WebForm?)null),
                 })
        {
            using (request) Run(request);
        }
        Assert.All(Server.Received, r =>
        {
            Assert.Equal("POST", r.Method);
            // A missing content type is checked as well as the empty body, because a form type
            // without content would describe something that was not sent.
            Assert.Null(r.ContentType);
            Assert.Empty(r.Body);
        });
    }

    [Fact]
    public void A_multipart_form_arrives_with_its_boundary_fields_and_files()
    {
        Server.MapText("upload", "stored");
        var form = new WebForm();
        // The value holds a non-ASCII letter and quotation marks, which must come through the
        // multipart encoding unchanged.
        form.AddField("player", "Ærin \"the bold\"");
        form.AddField("level", 12);
        // The data ends with a line break and two hyphens, the way a boundary line begins, so a
        // careless split of the body would cut it short.
        var blob = new byte[] { 0, 1, 2, 255, 13, 10, 45, 45 };
        form.AddBinaryData("save", blob, "slot1.bin", "application/x-save");
        using var request = Run(WebRequest.Post(Server.Url("upload"), form));

        var received = Server.Received.Single();
        Assert.Equal("POST", received.Method);
        Assert.StartsWith("multipart/form-data; boundary=", received.ContentType);
        // The boundary is generated for the form, so it is read from the header and then looked
        // for in the body.
        var boundary = received.ContentType!["multipart/form-data; boundary=".Length..];
        // Each part opens with two hyphens and the boundary, and the body closes with the same
        // line plus two more hyphens. Both need the trailing line break.
        Assert.StartsWith($"--{boundary}\r\n", Encoding.UTF8.GetString(received.Body));
        Assert.EndsWith($"--{boundary}--\r\n", Encoding.UTF8.GetString(received.Body));
        Assert.Equal("Ærin %22the bold%22".Replace("%22", "\""), received.Form["player"]);
        Assert.Equal("12", received.Form["level"]);
        var file = Assert.Single(received.Files);
        Assert.Equal(("save", "slot1.bin", "application/x-save"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal(blob, file.Data);
        Assert.Equal("stored", request.text);
    }

    /// <summary>
    /// Without binary data the form does not use multipart; it gets the same escaping as a
    /// dictionary post, so "x/y" becomes x%2fy.
    /// </summary>
    [Fact]
    public void A_form_of_plain_fields_is_form_encoded()
    {
        Server.MapText("post", "ok");
        var form = new WebForm();
        form.AddField("a", "1 2");
        form.AddField("b", "x/y");
        using var request = Run(WebRequest.Post(Server.Url("post"), form));
        var received = Server.Received.Single();
        Assert.Equal("application/x-www-form-urlencoded", received.ContentType);
        Assert.Equal("a=1%202&b=x%2fy", Encoding.ASCII.GetString(received.Body));
    }

    [Fact]
    public void The_User_Agent_is_the_one_the_game_set_until_the_engine_resets_and_none_before()
    {
        Server.MapText("ua", "ok");
        Run(WebRequest.Get(Server.Url("ua"))).Dispose();
        // The latest received entry has no such header at all, so no default of the HTTP library
        // slips through.
        Assert.False(Server.Received[^1].Headers.ContainsKey("User-Agent"));

        WebRequest.UserAgent = "Velmarch/1.0";
        Run(WebRequest.Get(Server.Url("ua"))).Dispose();
        Assert.Equal("Velmarch/1.0", Server.Received[^1].Headers["User-Agent"]);
        // A header set on the request itself takes precedence over the static value.
        using (var own = WebRequest.Get(Server.Url("ua")))
        {
            own.SetRequestHeader("User-Agent", "Probe/2");
            Run(own);
        }
        Assert.Equal("Probe/2", Server.Received[^1].Headers["User-Agent"]);
        // The setter checks the value at once, so a bad one does not surface later in some
        // unrelated request.
        Assert.Throws<ArgumentException>(() => WebRequest.UserAgent = "two words");

        // The value is static and would outlive a session; a reset has to clear it.
        Host.Reset();
        Assert.Null(WebRequest.UserAgent);
    }

    [Fact]
    public void Headers_and_raw_bodies_reach_the_server()
    {
        Server.MapText("json", "{}", contentType: "application/json");
        // With an explicit content type the text is sent as it is, without form escaping.
        using var request = WebRequest.Post(Server.Url("json"), "{\"a\":1}", "application/json; charset=utf-8");
        request.SetRequestHeader("X-Client", "velmarch 1.0");
        Run(request);
        var received = Server.Received.Single();
        Assert.Equal("velmarch 1.0", received.Headers["X-Client"]);
        Assert.Equal("application/json; charset=utf-8", received.ContentType);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(received.Body));
    }

    /// <summary>
    /// A line break in a name or value could add a header of its own, so both are refused. Names
    /// must be valid tokens, values must be printable ASCII, and headers the request computes
    /// itself cannot be overridden.
    /// </summary>
    [Theory]
    [InlineData("X-Bad", "a\r\nX-Injected: 1", "contains a line break")]
    [InlineData("X-Bad", "a\nb", "contains a line break")]
    [InlineData("X-Bad", "\u00e9", "outside printable ASCII")]
    [InlineData("Bad Name", "v", "is not a valid header name")]
    [InlineData("X-Bad\r\nX-Injected", "v", "is not a valid header name")]
    [InlineData("Content-Length", "5", "is set by the web request itself")]
    [InlineData("Host", "evil.example", "is set by the web request itself")]
    public void Unsafe_headers_are_refused_when_set(string name, string value, string reason)
    {
        using var request = WebRequest.Get(Server.Url("x"));
        // The exception comes from setting the header, before anything is sent, and its message
        // names the request's address to help find the caller.
        var e = Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
        Assert.Contains(reason, e.Message);
        Assert.Contains(Server.Url("x"), e.Message);
    }

    /// <summary>
    /// Field names and file names are written into the headers of a part, where a line break would
    /// start a new header line.
    /// </summary>
    [Fact]
    public void A_form_name_with_a_line_break_is_refused()
    {
        var form = new WebForm();
        Assert.Throws<ArgumentException>(() => form.AddField("a\r\nContent-Type: evil", "v"));
        Assert.Throws<ArgumentException>(() => form.AddBinaryData("f", [1], "x\r\n.bin"));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("relative/path.txt")]
    [InlineData("ftp://example.com/file")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http:///nohost")]
    [InlineData("")]
    public void Addresses_that_are_not_http_https_or_file_are_refused_at_creation(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => WebRequest.Get(url));
        Assert.Contains("is not an absolute http, https or file address", e.Message);
    }

    [Fact]
    public void Files_of_the_read_only_data_folder_are_read_by_path_or_file_address()
    {
        Directory.CreateDirectory(Path.Combine(StreamingDir, "Localization"));
        // The space and the # are escaped in the address form but not in the path form. Both must
        // lead to the same file.
        var file = Path.Combine(StreamingDir, "Localization", "table #1.json");
        File.WriteAllText(file, "[{\"Key\":\"A\"}]");

        using var byPath = Run(WebRequest.Get(file));
        using var byAddress = Run(WebRequest.Get(new Uri(file).AbsoluteUri));

        foreach (var r in new[] { byPath, byAddress })
        {
            Assert.Equal(WebRequestResult.Success, r.result);
            Assert.Equal("[{\"Key\":\"A\"}]", r.text);
        }
    }

    [Fact]
    public void A_missing_file_is_a_connection_error()
    {
        using var request = Run(WebRequest.Get(Path.Combine(StreamingDir, "nope.bytes")));
        // A file that cannot be read is reported with the same result as an unreachable server,
        // and the error text tells them apart.
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Cannot read file: not found", request.error);
        Assert.Null(request.data);
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("dotdot")]
    [InlineData("sibling")]
    public void Files_outside_the_read_only_data_folder_are_refused(string kind)
    {
        // The file really exists, so a refusal comes from its location and not from a failed read.
        var secret = Path.Combine(TempDir, "secret.txt");
        File.WriteAllText(secret, "x");
        // The three kinds are an address elsewhere, a path that climbs out with "..", and a folder
        // whose name merely begins with the data folder's name. The last would pass a plain
        // comparison of prefixes without a separator.
        var url = kind switch
        {
            "outside" => new Uri(secret).AbsoluteUri,
            "dotdot" => Path.Combine(StreamingDir, "..", "secret.txt"),
            _ => StreamingDir + "Other/x.txt",
        };
        var e = Assert.Throws<ArgumentException>(() => WebRequest.Get(url));
        Assert.Contains("outside the read-only data folder", e.Message);
    }

    [Fact]
    public void Abort_on_the_main_thread_completes_at_once_and_the_server_sees_the_client_go()
    {
        Server.MapHang("hang");
        using var request = WebRequest.Get(Server.Url("hang"));
        var op = request.SendWebRequest();
        // The server must hold the request first; an abort before it arrived would leave no client
        // for the server to see go.
        Assert.True(Host.RunUntilReal(() => Server.Received.Count == 1, RealWait));

        request.Abort();

        // No frame is stepped between the abort and this check, so the operation finishes inside
        // the Abort call.
        Assert.True(op.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Request aborted", request.error);
        Assert.True(Host.RunUntilReal(() => Server.AbortedCount == 1, RealWait));
    }

    [Fact]
    public void A_request_is_sent_once_and_dispose_releases_it()
    {
        Server.MapText("a", "1");
        // The count is shared by all requests, so the test measures the change and not the
        // absolute value.
        var before = WebRequest.LiveCount;
        var request = WebRequest.Get(Server.Url("a"));
        // A request counts as live from its creation, not from when it is sent.
        Assert.Equal(before + 1, WebRequest.LiveCount);
        Run(request);
        // Once sent, a request can be neither sent again nor given new headers, even after it has
        // finished.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-A", "b"));
        request.Dispose();
        // The second call must do nothing; lowering the count twice would put it below the
        // baseline.
        request.Dispose();
        Assert.Equal(before, WebRequest.LiveCount);
        // Assert.Throws wants the exact type. ObjectDisposedException derives from
        // InvalidOperationException, so this is a different check from the one before disposal.
        Assert.Throws<ObjectDisposedException>(() => request.SetRequestHeader("X-A", "b"));
    }

    [Fact]
    public void An_engine_reset_aborts_requests_in_flight()
    {
        Server.MapHang("hang");
        using var request = WebRequest.Get(Server.Url("hang"));
        request.SendWebRequest();
        Assert.True(Host.RunUntilReal(() => Server.Received.Count == 1, RealWait));

        Host.Reset();

        // Polls in real time without stepping frames, so the abort has to come from the reset
        // itself and not from a later frame.
        var end = DateTime.UtcNow + RealWait;
        while (Server.AbortedCount == 0 && DateTime.UtcNow < end) Thread.Sleep(5);
        Assert.Equal(1, Server.AbortedCount);
    }
}
