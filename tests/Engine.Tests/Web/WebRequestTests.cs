/*
 * Runs `WebRequest` against real loopback connections and checks results, errors, time-outs and
 * aborts. A test gives a `LoopbackServer` a handler, sends a request, and pumps frames with
 * `RunUntilDone`, because completion is published on the main thread as frames advance. Handlers
 * run on other threads: they report back through a captured variable read after completion, or
 * through `Signal` when the test must wait for them. The error cases separate network errors,
 * which have no usable reply, from HTTP errors, which keep their status and body.
 */
using System.Collections;
using System.Text;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>Steps frames, with a short real sleep, until the request's completion has been published.</summary>
    private bool RunUntilDone(AsyncOperation op, double seconds = 5) => _host.PumpUntil(() => op.isDone, seconds);

    /// <summary>A result the server thread reports to the test thread.</summary>
    private sealed class Signal
    {
        private readonly ManualResetEventSlim _set = new();
        private volatile bool _value;

        public void Set(bool value)
        {
            // The value is written before the event is set, so a waiter that wakes up sees it.
            _value = value;
            _set.Set();
        }

        /// <summary>
        /// False means either that nothing was reported within five seconds or that false was
        /// reported; the tests treat both as failure.
        /// </summary>
        public bool WaitTrue() => _set.Wait(TimeSpan.FromSeconds(5)) && _value;
    }

    [Fact]
    public void Get_Delivers_Body_Text_Headers_And_Completes_On_The_Main_Thread()
    {
        // Starts with the UTF-8 byte order mark. The raw data and the byte count must include its
        // three bytes, while the decoded text must not.
        byte[] body = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo 世界")];
        using var server = new LoopbackServer((req, s, _) =>
            LoopbackServer.Respond(s, 200, "OK", body, ("X-Test", "yes"), ("Content-Type", "text/plain; charset=utf-8")));
        using var request = WebRequest.Get(server.Url("/hello"));
        var op = request.SendWebRequest();
        int mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        // Subscribing after the send is in time, since no frame has been stepped yet. The thread
        // is recorded inside the callback and compared with the one that sent the request.
        op.completed += _ => completedOn = Environment.CurrentManagedThreadId;

        Assert.True(RunUntilDone(op));
        Assert.Same(request, op.webRequest);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(200, request.responseCode);
        Assert.False(request.isNetworkError);
        Assert.False(request.isHttpError);
        Assert.Null(request.error);
        Assert.Equal(body, request.downloadHandler.data);
        Assert.Equal("héllo 世界", request.downloadHandler.text);
        // Asks in lower case for a header sent as "X-Test", so the lookup has to ignore case.
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal((ulong)body.Length, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public async Task The_Client_Warm_Up_Makes_Its_Exchange_And_Requests_After_It_Reach_Their_Own_Server()
    {
        Assert.True(await WebRequest.WarmUp());

        // Answers with the requested path, so the reply proves that the request after the warm-up
        // reached this server and not the warm-up's own target.
        using var server = new LoopbackServer((req, s, _) => LoopbackServer.Respond(s, 200, "OK", Encoding.ASCII.GetBytes(req.Path)));
        using var request = WebRequest.Get(server.Url("/after"));
        var op = request.SendWebRequest();
        Assert.True(RunUntilDone(op));
        Assert.Equal(200, request.responseCode);
        Assert.Equal("/after", request.downloadHandler.text);
    }

    /// <summary>
    /// The "form text" row is already encoded and must arrive untouched. The "web form" row is
    /// encoded by the form: ü becomes its UTF-8 bytes %C3%BC, &amp; becomes %26 and = becomes %3D,
    /// so the value cannot be mistaken for a separator.
    /// </summary>
    public static TheoryData<string, string, string> PostCases => new()
    {
        // body kind, expected Content-Type seen by the server ("" for none), expected body seen by the server
        { "bytes", "", "{\"a\":1}" },
        { "bytes+type", "application/json", "{\"a\":1}" },
        { "form text", "application/x-www-form-urlencoded", "a=1&b=x%20y" },
        { "web form", "application/x-www-form-urlencoded", "name=J%C3%BCrgen&n=5&q=a%26b%3Dc" },
    };

    [Theory]
    [MemberData(nameof(PostCases))]
    public void Post_Sends_Body_And_Headers_As_Given(string kind, string contentType, string expectedBody)
    {
        LoopbackServer.Request? seen = null;
        // Echoes the body, so one expected string checks both what the server received and what
        // the client downloaded.
        using var server = new LoopbackServer((req, s, _) =>
        {
            seen = req;
            return LoopbackServer.Respond(s, 201, "Created", req.Body);
        });
        string url = server.Url("/echo");
        var form = new WebForm();
        form.AddField("name", "Jürgen");
        form.AddField("n", 5);
        form.AddField("q", "a&b=c");
        using var request = kind switch
        {
            "bytes" or "bytes+type" => WebRequest.Post(url, Encoding.UTF8.GetBytes("{\"a\":1}")),
            "form text" => WebRequest.Post(url, "a=1&b=x%20y"),
            _ => WebRequest.Post(url, form),
        };
        request.SetRequestHeader("X-Token", "t-1");
        // Raw bytes carry no content type unless the caller sets one, which is the difference
        // between the first two rows.
        if (kind == "bytes+type")
        {
            request.SetRequestHeader("Content-Type", "application/json");
        }

        Assert.True(RunUntilDone(request.SendWebRequest()));
        Assert.Equal(201, request.responseCode);
        Assert.Equal("POST", seen!.Method);
        Assert.Equal("t-1", seen.Headers["X-Token"]);
        Assert.Equal(contentType, seen.Headers.GetValueOrDefault("Content-Type", ""));
        Assert.Equal(expectedBody, Encoding.UTF8.GetString(seen.Body));
        Assert.Equal(expectedBody, request.downloadHandler.text);
        // Headers are fixed once the request has been sent; a late change throws instead of being
        // ignored.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
    }

    [Fact]
    public void Multipart_Form_Carries_Text_And_Binary_Parts()
    {
        LoopbackServer.Request? seen = null;
        using var server = new LoopbackServer((req, s, _) =>
        {
            seen = req;
            return LoopbackServer.Respond(s, 200, "OK", []);
        });
        var form = new WebForm();
        form.AddField("title", "a\"b");
        // Binary data makes the form go out as multipart, where the text-only form above is
        // URL-encoded. The quote in the title must arrive as it is, since it stands in the part's
        // body and not in a header.
        form.AddBinaryData("file", [1, 2, 3], "x.bin", "application/x-test");
        using var request = WebRequest.Post(server.Url("/up"), form);

        Assert.True(RunUntilDone(request.SendWebRequest()));
        string contentTypeHeader = seen!.Headers["Content-Type"];
        Assert.StartsWith("multipart/form-data; boundary=", contentTypeHeader);
        string boundary = contentTypeHeader["multipart/form-data; boundary=".Length..];
        // Latin-1 maps each byte to the character of the same value, so the bytes 1, 2, 3 can be
        // searched for as text next to the headers.
        string text = Encoding.Latin1.GetString(seen.Body);
        Assert.Contains("name=\"title\"", text);
        Assert.Contains("\r\n\r\na\"b\r\n", text);
        Assert.Contains("name=\"file\"; filename=\"x.bin\"\r\nContent-Type: application/x-test\r\n\r\n\u0001\u0002\u0003\r\n", text);
        // The last boundary ends with two extra dashes, which marks the end of the form.
        Assert.EndsWith("--" + boundary + "--\r\n", text);
    }

    [Fact]
    public void Status_404_Is_An_Http_Error_With_Its_Body_Not_A_Network_Error()
    {
        using var server = new LoopbackServer((req, s, _) =>
            LoopbackServer.Respond(s, 404, "Not Found", Encoding.UTF8.GetBytes("no such file")));
        using var request = WebRequest.Get(server.Url("/missing"));

        Assert.True(RunUntilDone(request.SendWebRequest()));
        Assert.True(request.isHttpError);
        Assert.False(request.isNetworkError);
        Assert.Equal(404, request.responseCode);
        // The error text is the reply's status line, and the body stays readable beside it.
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal("no such file", request.downloadHandler.text);
    }

    [Fact]
    public void Refused_Connection_Is_A_Network_Error()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x");

        Assert.True(RunUntilDone(request.SendWebRequest()));
        Assert.True(request.isNetworkError);
        Assert.False(request.isHttpError);
        // No reply arrived, so the status stays 0.
        Assert.Equal(0, request.responseCode);
        Assert.Equal("Cannot connect to destination host", request.error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Stalled_Server_Ends_As_A_Logged_Network_Error(int timeoutSeconds)
    {
        WebRequest.InactivityTimeout = TimeSpan.FromSeconds(0.4);
        var hungUp = new Signal();
        // Never answers; it only waits for the client to close. That shows the time-out really
        // drops the connection and does not merely mark the request as failed.
        using var server = new LoopbackServer(async (req, s, ct) =>
            hungUp.Set(await LoopbackServer.ClientHangsUp(s, TimeSpan.FromSeconds(5))));
        using var request = WebRequest.Get(server.Url("/stall"));
        request.timeout = timeoutSeconds;

        Assert.True(RunUntilDone(request.SendWebRequest()));
        Assert.True(request.isNetworkError);
        // Only the start is compared, as the message may go on after the constant.
        Assert.StartsWith(WebRequest.TimeoutError, request.error);
        Assert.True(_host.Log.Contains("counted as a network error", LogLevel.Warning));
        Assert.True(hungUp.WaitTrue(), "the connection was not closed");
    }

    [Fact]
    public void Download_That_Keeps_Receiving_Outlives_The_Inactivity_Limit()
    {
        // The eight bytes come 120 ms apart. The whole download takes about 0.96 s, over three
        // times the limit, yet no single gap reaches 0.3 s, so only a limit that restarts with
        // received data lets it finish.
        WebRequest.InactivityTimeout = TimeSpan.FromSeconds(0.3);
        const int Chunks = 8;
        using var server = new LoopbackServer(async (req, s, ct) =>
        {
            // Written by hand because `Respond` sends the body in one go. Each chunk is a single
            // byte, so the chunk count is also the content length.
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {Chunks}\r\n\r\n"), ct);
            for (int i = 0; i < Chunks; i++)
            {
                await Task.Delay(120, ct);
                await s.WriteAsync(new[] { (byte)('a' + i) }, ct);
            }
        });
        using var request = WebRequest.Get(server.Url("/trickle"));

        Assert.True(RunUntilDone(request.SendWebRequest()));
        Assert.Null(request.error);
        Assert.Equal("abcdefgh", request.downloadHandler.text);
    }

    private sealed class Fetcher : Behaviour
    {
        /// <summary>
        /// Lets the test inspect the request after the routine has ended. `Resumed` turns true only
        /// if the routine runs on past its yield, which an aborted one must not do.
        /// </summary>
        public WebRequest? Request;
        public bool Resumed;

        public IEnumerator Fetch(string url)
        {
            // The using block disposes the request also when the routine is ended early, provided
            // its enumerator is disposed.
            using var request = WebRequest.Get(url);
            Request = request;
            yield return request.SendWebRequest();
            Resumed = true;
        }

        // Holds the request in no using block: the runner itself must abort it when the routine ends.
        public IEnumerator FetchPlain(string url)
        {
            Request = WebRequest.Get(url);
            yield return Request.SendWebRequest();
            Resumed = true;
        }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("stop-plain")]
    public void Ending_The_Owning_Routine_Aborts_The_Request(string how)
    {
        var connected = new Signal();
        var hungUp = new Signal();
        using var server = new LoopbackServer(async (req, s, ct) =>
        {
            connected.Set(true);
            hungUp.Set(await LoopbackServer.ClientHangsUp(s, TimeSpan.FromSeconds(5)));
        });
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        var routine = fetcher.StartCoroutine(how == "stop-plain" ? fetcher.FetchPlain(server.Url("/slow")) : fetcher.Fetch(server.Url("/slow")));
        // Waits until the server has the request, so that what follows aborts an exchange in
        // progress and not one still to begin. No frames run during this wait, so the sending
        // cannot depend on them.
        Assert.True(connected.WaitTrue());
        _host.Step();

        // The prefix covers both "stop" and "stop-plain"; they differ only in which routine was
        // started above.
        if (how.StartsWith("stop", StringComparison.Ordinal))
        {
            fetcher.StopCoroutine(routine);
        }
        else
        {
            Object.Destroy(fetcher.gameObject);
        }

        // Gives the destruction and the abort frames in which to take effect before the state is
        // read.
        _host.StepFrames(2);
        Assert.True(fetcher.Request!.isDone);
        Assert.True(fetcher.Request.isNetworkError);
        Assert.Equal(WebRequest.AbortedError, fetcher.Request.error);
        Assert.False(fetcher.Resumed);
        // Checked from the server's side: the abort must close the connection, not only set the
        // error.
        Assert.True(hungUp.WaitTrue(), "the connection was not closed");
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/path")]
    [InlineData("")]
    [InlineData(null)]
    public void Non_Http_Url_Is_Refused_Without_A_Request(string? url)
    {
        using var request = WebRequest.Get(url);
        var op = request.SendWebRequest();

        // Even a URL refused at once completes in the next frame, never inside the send, so a
        // caller can still subscribe or yield on the operation.
        Assert.False(op.isDone);
        _host.Step();
        Assert.True(op.isDone);
        Assert.True(request.isNetworkError);
        Assert.Equal(WebRequest.UnsupportedProtocolError, request.error);
        // The data is empty, not null, so callers can read it without a check after a refusal.
        Assert.Empty(request.downloadHandler.data);
    }
}
