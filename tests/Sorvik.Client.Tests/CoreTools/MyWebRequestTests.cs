// The HTTP request object against real loopback servers: end states, ranges, forms, progress, time-outs, TLS.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

/// <summary>
/// Drives MyWebRequest through real sockets on the local machine while the test itself runs the
/// host's frames. A test sets up a server with its answer, sends a request, and pumps frames with
/// Until, since a request ends and calls back while frames run. Time-out tests replace the shared
/// HttpService clock with a manual one, so they jump over seconds instead of waiting. That clock,
/// the connection limit and the trusted roots are shared static state, which Dispose restores.
/// </summary>
public sealed class MyWebRequestTests : IDisposable
{
    private readonly ScratchDir m_Dir = new();
    private readonly HeadlessHost m_Host;
    private readonly Func<double> m_RealTime;
    private readonly int m_Limit;
    private double m_ManualTime;

    public MyWebRequestTests()
    {
        m_Host = new HeadlessHost(new HostOptions { DataRoot = m_Dir.Path });
        // Saved before a test can change them; both belong to the shared service and outlive this
        // instance.
        m_RealTime = HttpService.Shared.TimeSource;
        m_Limit = HttpService.Shared.MaxConnectionsPerServer;
    }

    public void Dispose()
    {
        HttpService.Shared.TimeSource = m_RealTime;
        HttpService.Shared.MaxConnectionsPerServer = m_Limit;
        CertificateCheck.CustomTrustRoots = null;
        m_Host.Dispose();
        m_Dir.Dispose();
    }

    // Time-outs follow a clock the test moves by hand.
    private void UseManualTime() => HttpService.Shared.TimeSource = () => Volatile.Read(ref m_ManualTime);

    /// <summary>
    /// Volatile because the service may read the time on another thread. The read and the write are
    /// two steps, so only the test thread may advance the clock.
    /// </summary>
    private void Advance(double seconds) => Volatile.Write(ref m_ManualTime, Volatile.Read(ref m_ManualTime) + seconds);

    // Drives frames until the condition holds; bounded by wall time since the other end is a real socket.
    private bool Until(Func<bool> condition, double seconds = 20)
    {
        // A stopwatch, not the service's clock, so the bound still works while manual time stands
        // still.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            m_Host.RunFrame();
            // Gives the socket and server threads a moment, as frames alone would pass faster than
            // the network answers.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Sets its own Callback, replacing one set before. It returns normally for failed requests
    /// too; the caller checks error.
    /// </summary>
    private MyWebRequest SendAndWait(MyWebRequest request)
    {
        int calls = 0;
        request.Callback = r => { Assert.Same(request, r); calls++; };
        request.SendWebRequest();
        Assert.True(Until(() => request.isDone), "the request did not end");
        // Extra frames after the end, so a callback that came twice would be counted.
        m_Host.RunFrames(3);
        Assert.Equal(1, calls);
        return request;
    }

    /// <summary>
    /// Status and headers are set before the body, because the first write sends them and they
    /// cannot change afterwards. HEAD and 304 answers carry no body, so none is written for them.
    /// </summary>
    private static Task Answer(HttpListenerContext context, int status, string? reason, byte[] body, Action<HttpListenerResponse>? extra = null)
    {
        var response = context.Response;
        response.StatusCode = status;
        if (reason != null) response.StatusDescription = reason;
        extra?.Invoke(response);
        if (context.Request.HttpMethod != "HEAD" && status != 304)
        {
            response.ContentLength64 = body.Length;
            response.OutputStream.Write(body);
        }
        response.Close();
        return Task.CompletedTask;
    }

    [Fact]
    public void A_successful_get_delivers_the_body_headers_and_progress_reaching_100()
    {
        // The pattern repeats every 251 bytes, which does not line up with usual buffer sizes, so
        // swapped or repeated blocks would show in the comparison.
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)(i % 251)).ToArray();
        using var server = new LoopbackHttpServer((c, _) => Answer(c, 200, null, body, r => r.Headers["X-Shell"] = "yes"));
        using var request = MyWebRequest.Get(server.BaseUrl + "/file");
        var progress = new List<float>();
        int calls = 0;
        request.Callback = _ => calls++;
        // Before the request is sent there are no headers, and the lookup gives null instead of
        // throwing.
        Assert.Null(request.GetResponseHeader("X-Shell"));
        request.SendWebRequest();
        Assert.True(Until(() =>
        {
            // Sampled on each check, so the list shows progress as a caller would see it frame by
            // frame; it must not fall or leave 0 to 100.
            progress.Add(request.downloadProgress);
            return request.isDone;
        }));
        m_Host.RunFrames(3);
        Assert.Equal(1, calls);
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
        Assert.Null(request.error);
        Assert.False(request.isTimeOut);
        Assert.Equal(body, request.data);
        Assert.Equal(body, request.GetData());
        Assert.Equal(100f, request.downloadProgress);
        Assert.Equal((ulong)body.Length, request.downloadedBytes);
        Assert.All(progress, p => Assert.InRange(p, 0f, 100f));
        // Asked for in lower case although the server sent "X-Shell": the lookup ignores case.
        Assert.Equal("yes", request.GetResponseHeader("x-shell"));
        Assert.Equal(body.Length.ToString(), request.GetResponseHeader("Content-Length"));
    }

    /// <summary>
    /// The answer names a length but has no body, so the header must be readable while no bytes
    /// arrive and progress stays at 0.
    /// </summary>
    [Fact]
    public void A_head_answer_gives_its_content_length_from_the_content_headers()
    {
        using var server = new LoopbackHttpServer((c, _) =>
        {
            c.Response.ContentLength64 = 123456;
            c.Response.Close();
            return Task.CompletedTask;
        });
        var request = SendAndWait(MyWebRequest.Head(server.BaseUrl + "/big.bin"));
        Assert.Null(request.error);
        Assert.Equal("HEAD", server.Requests.Single().Method);
        Assert.Equal("123456", request.GetResponseHeader("Content-Length"));
        Assert.Equal(0f, request.downloadProgress);
        request.Dispose();
    }

    /// <summary>
    /// The transfer itself works, but the status makes it a failure. The body goes into the error
    /// text and data stays null, so a caller cannot take an error page for the file.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", "nf", "Request finished Successfully, but the server sent an error. Status Code: 404-Not Found Message: nf")]
    [InlineData(500, "Internal Server Error", "boom", "Request finished Successfully, but the server sent an error. Status Code: 500-Internal Server Error Message: boom")]
    public void An_error_status_is_a_failure_with_status_reason_and_body(int status, string reason, string body, string expected)
    {
        using var server = new LoopbackHttpServer((c, _) => Answer(c, status, reason, Encoding.UTF8.GetBytes(body)));
        using var request = SendAndWait(MyWebRequest.Get(server.BaseUrl + "/x"));
        Assert.Equal(expected, request.error);
        Assert.False(request.isTimeOut);
        Assert.Null(request.data);
    }

    /// <summary>
    /// 304 lies outside the 2xx range and has no body, yet it must not set an error.
    /// </summary>
    [Fact]
    public void Not_modified_counts_as_success()
    {
        using var server = new LoopbackHttpServer((c, _) => Answer(c, 304, null, Array.Empty<byte>()));
        using var request = SendAndWait(MyWebRequest.Get(server.BaseUrl + "/x"));
        Assert.Null(request.error);
        Assert.False(request.isTimeOut);
    }

    /// <summary>
    /// The port was free a moment ago and has no listener, so the connection is refused at once.
    /// This is an error, not a time-out. The address is plain http, so the request has no
    /// certificate verifier.
    /// </summary>
    [Fact]
    public void A_refused_connection_ends_in_the_error_state()
    {
        int port = LoopbackHttpServer.FreePort();
        using var request = SendAndWait(MyWebRequest.Get("http://127.0.0.1:" + port + "/x"));
        Assert.StartsWith("Request Finished with Error! ", request.error);
        Assert.Contains("\n", request.error);
        Assert.False(request.isTimeOut);
        Assert.Null(request.m_Request.Verifier);
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_processing_time_out()
    {
        // The clock is replaced before the request is sent, so the start time and the later checks
        // come from the same clock.
        UseManualTime();
        using var server = new LoopbackHttpServer((_, _) => Task.Delay(Timeout.Infinite));
        using var request = MyWebRequest.Get(server.BaseUrl + "/silent");
        request.Timeout = 1;
        request.SendWebRequest();
        // Waits until the server has the request, so connecting is over and the expected text is
        // the one for processing.
        Assert.True(Until(() => !server.Requests.IsEmpty));
        // Frames without a change of time must not end the request; 1.01 seconds then pass its
        // limit of 1.
        m_Host.RunFrames(5);
        Assert.False(request.isDone);
        Advance(1.01);
        Assert.True(Until(() => request.isDone));
        Assert.True(request.isTimeOut);
        Assert.Equal("Processing the request Timed Out!", request.error);
    }

    /// <summary>
    /// Tests both sides of the default limit: one second before it the request still runs, and two
    /// seconds later it is one second past it and ends.
    /// </summary>
    [Fact]
    public void Without_a_time_out_of_its_own_the_clients_idle_limit_applies()
    {
        UseManualTime();
        using var server = new LoopbackHttpServer((_, _) => Task.Delay(Timeout.Infinite));
        using var request = MyWebRequest.Get(server.BaseUrl + "/silent");
        request.SendWebRequest();
        Assert.True(Until(() => !server.Requests.IsEmpty));
        Advance(HttpService.Shared.DefaultIdleTimeout - 1);
        m_Host.RunFrames(5);
        Assert.False(request.isDone);
        Advance(2);
        Assert.True(Until(() => request.isDone));
        Assert.Equal("Processing the request Timed Out!", request.error);
    }

    /// <summary>
    /// Same manual clock as above, but the time runs out while the connection is still being made,
    /// which has its own error text.
    /// </summary>
    [Fact]
    public void A_connection_that_is_never_accepted_ends_in_a_connect_time_out()
    {
        UseManualTime();
        // A listener whose accept queue is full: the kernel drops further connection attempts.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            while (fillers.Count < 16)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(s);
                // A local connection normally completes at once, so one that takes over 300 ms
                // shows that the queue is full. The sockets stay open until the finally block, as
                // closing them would make room for the request.
                if (!s.ConnectAsync(endpoint).Wait(300)) break;
            }
            using var request = MyWebRequest.Get("http://127.0.0.1:" + endpoint.Port + "/x");
            request.Timeout = 1;
            request.SendWebRequest();
            // Time moves only once the request is connecting; moved earlier, it could pass before
            // the attempt had a start time.
            Assert.True(Until(() => request.m_Request.IsConnecting));
            Advance(1.5);
            Assert.True(Until(() => request.isDone));
            Assert.True(request.isTimeOut);
            Assert.Equal("Connection Timed Out!", request.error);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    /// <summary>
    /// The two ways to stop differ. After Abort the error is checked once the request is done, and
    /// it is no time-out. Abort_TimeOut sets error and isTimeOut at once, before isDone, and the
    /// later end must not overwrite them. Both call back once.
    /// </summary>
    [Fact]
    public void Abort_and_abort_as_time_out_end_a_running_request_once()
    {
        using var server = new LoopbackHttpServer((_, _) => Task.Delay(Timeout.Infinite));

        using var aborted = MyWebRequest.Get(server.BaseUrl + "/a");
        int abortedCalls = 0;
        aborted.Callback = _ => abortedCalls++;
        aborted.SendWebRequest();
        Assert.True(Until(() => server.Requests.Count == 1));
        aborted.Abort();
        Assert.True(Until(() => aborted.isDone));
        Assert.Equal("Request Aborted!", aborted.error);
        Assert.False(aborted.isTimeOut);

        using var timedOut = MyWebRequest.Get(server.BaseUrl + "/b");
        int timedOutCalls = 0;
        timedOut.Callback = _ => timedOutCalls++;
        timedOut.SendWebRequest();
        Assert.True(Until(() => server.Requests.Count == 2));
        timedOut.Abort_TimeOut();
        Assert.Equal("Time Out", timedOut.error);
        Assert.True(timedOut.isTimeOut);
        Assert.True(Until(() => timedOut.isDone));
        Assert.Equal("Time Out", timedOut.error);
        m_Host.RunFrames(3);
        Assert.Equal(1, abortedCalls);
        Assert.Equal(1, timedOutCalls);
    }

    /// <summary>
    /// In streaming mode data stays null and the bytes are to be had through GetData alone.
    /// </summary>
    [Fact]
    public void A_streamed_range_request_sends_the_header_and_keeps_the_bytes_only_in_the_stream()
    {
        var whole = Enumerable.Range(0, 1000).Select(i => (byte)(i * 3)).ToArray();
        using var server = new LoopbackHttpServer((c, received) =>
        {
            var range = received.Headers["Range"]!; // bytes=100-199
            var parts = range.Substring(6).Split('-').Select(int.Parse).ToArray();
            // Both ends of a range are included, so 100-199 is 199 - 100 + 1 = 100 bytes.
            // Substring(6) above drops "bytes=".
            var slice = whole.AsSpan(parts[0], parts[1] - parts[0] + 1).ToArray();
            return Answer(c, 206, null, slice, r => r.Headers["Content-Range"] = $"bytes {parts[0]}-{parts[1]}/{whole.Length}");
        });
        using var request = MyWebRequest.Get(server.BaseUrl + "/piece");
        request.SetRangeHeader(100, 199);
        request.SetSteamingMode(100);
        SendAndWait(request);
        Assert.Equal("bytes=100-199", server.Requests.Single().Headers["Range"]);
        Assert.Null(request.error);
        Assert.Null(request.data);
        Assert.Equal(whole.AsSpan(100, 100).ToArray(), request.GetData());
        Assert.Equal(100f, request.downloadProgress);
        Assert.Equal("bytes 100-199/1000", request.GetResponseHeader("Content-Range"));
    }

    /// <summary>
    /// The second request must start however the first one ends; otherwise one aborted request
    /// would block those queued behind it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_sent_after_another_goes_out_when_the_other_ends_also_when_that_one_was_aborted(bool abortFirst)
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (c, received) =>
        {
            // Holds the first answer back until the test releases it, so the first request is
            // surely running when the second is queued.
            if (received.Path == "/first") await release.Task;
            await Answer(c, 200, null, Encoding.ASCII.GetBytes(received.Path));
        });
        using var first = MyWebRequest.Get(server.BaseUrl + "/first");
        using var second = MyWebRequest.Get(server.BaseUrl + "/second");
        first.SendWebRequest();
        Assert.True(Until(() => server.Requests.Count == 1), "the first request did not arrive");
        second.SendWebRequestAfter(first);
        m_Host.RunFrames(3);
        Assert.Single(server.Requests);                                  // it waits behind the first
        if (abortFirst) first.Abort();
        else release.SetResult();
        Assert.True(Until(() => second.isDone), "the second request did not end");
        // In the abort case the first handler still waits here; TrySetResult frees it and does
        // nothing where the result is already set.
        release.TrySetResult();
        Assert.Null(second.error);
        Assert.Equal("/second"u8.ToArray(), second.GetData());
        Assert.Equal(abortFirst ? "Request Aborted!" : null, first.error);
    }

    /// <summary>
    /// Names outside ASCII must arrive as UTF-8, and a quote inside a name must be escaped as %22,
    /// or it would end the name early. The binary field contains a zero byte and 0xFF to show that
    /// values are not treated as text.
    /// </summary>
    [Fact]
    public void A_multipart_form_keeps_non_ascii_field_names_for_the_server()
    {
        using var server = new LoopbackHttpServer((c, _) => Answer(c, 200, null, Encoding.UTF8.GetBytes("ok")));
        var form = new HttpForm();
        form.AddField("action", "LauchStep");
        form.AddField("名字", "值 value");
        form.AddField("emoji😀\"q", "x");
        form.AddBinaryData("jpg", new byte[] { 0xFF, 0xD8, 0x00, 0xFF }, "shot.jpg", "image/jpeg");
        using var request = SendAndWait(MyWebRequest.Post(server.BaseUrl + "/app_log", form));
        Assert.Null(request.error);
        Assert.Equal("ok", Encoding.UTF8.GetString(request.data!));

        var received = server.Requests.Single();
        Assert.Equal("POST", received.Method);
        var fields = ParseMultipart(received.Headers["Content-Type"]!, received.Body);
        Assert.Equal(new[] { "action", "名字", "emoji😀%22q", "jpg" }, fields.Select(f => f.Name));
        Assert.Equal("LauchStep", Encoding.UTF8.GetString(fields[0].Value));
        Assert.Equal("值 value", Encoding.UTF8.GetString(fields[1].Value));
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0x00, 0xFF }, fields[3].Value);
    }

    /// <summary>
    /// The form's text is percent-encoded UTF-8 with a plus for the space. The second post has no
    /// content at all and must still go out as POST.
    /// </summary>
    [Fact]
    public void Url_encoded_forms_and_posts_without_body_reach_the_server()
    {
        using var server = new LoopbackHttpServer((c, _) => Answer(c, 200, null, Array.Empty<byte>()));
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["键"] = "值", ["a"] = "b c" });
        using var posted = SendAndWait(MyWebRequest.Post(new Uri(server.BaseUrl + "/f"), form));
        using var bare = SendAndWait(MyWebRequest.Post(server.BaseUrl + "/info/Android/1"));
        Assert.Null(posted.error);
        Assert.Null(bare.error);
        // SendAndWait finishes the first post before the second is sent, so the order in the queue
        // is fixed.
        var requests = server.Requests.ToArray();
        Assert.Equal("%E9%94%AE=%E5%80%BC&a=b+c", Encoding.ASCII.GetString(requests[0].Body));
        Assert.Equal("POST", requests[1].Method);
        Assert.Empty(requests[1].Body);
    }

    /// <summary>
    /// A chunked answer has no Content-Length, so there is no total to divide by. Progress stays 0
    /// even after the end, while downloadedBytes still counts; a caller must use isDone to see the
    /// end.
    /// </summary>
    [Fact]
    public void An_unknown_length_leaves_progress_at_zero()
    {
        using var server = new LoopbackHttpServer((c, _) =>
        {
            c.Response.SendChunked = true;
            c.Response.OutputStream.Write(new byte[5000]);
            c.Response.Close();
            return Task.CompletedTask;
        });
        using var request = SendAndWait(MyWebRequest.Get(server.BaseUrl + "/chunked"));
        Assert.Null(request.error);
        Assert.Equal(5000UL, request.downloadedBytes);
        Assert.Equal(0f, request.downloadProgress);
        Assert.Null(request.GetResponseHeader("Content-Length"));
    }

    /// <summary>
    /// GateState gives the running and the waiting requests for a server. With a limit of 1, four
    /// requests give (1, 3); raising it to 3 must let two waiting ones go without a new send,
    /// giving (3, 1).
    /// </summary>
    [Fact]
    public void The_per_server_limit_changes_while_requests_wait()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (c, _) =>
        {
            await release.Task;
            await Answer(c, 200, null, Encoding.UTF8.GetBytes("ok"));
        });
        HttpService.Shared.MaxConnectionsPerServer = 1;
        var requests = Enumerable.Range(0, 4).Select(i => MyWebRequest.Get(server.BaseUrl + "/" + i)).ToList();
        foreach (var r in requests) r.SendWebRequest();
        var uri = new Uri(server.BaseUrl);
        Assert.True(Until(() => server.Requests.Count == 1 && HttpService.Shared.GateState(uri) == (1, 3)));
        // Time for a second request to slip through if the limit did not hold.
        m_Host.RunFrames(10);
        Assert.Single(server.Requests);

        HttpService.Shared.MaxConnectionsPerServer = 3;
        Assert.True(Until(() => server.Requests.Count == 3));
        Assert.Equal((3, 1), HttpService.Shared.GateState(uri));

        release.SetResult();
        Assert.True(Until(() => requests.All(r => r.isDone)));
        Assert.All(requests, r => Assert.Null(r.error));
        // Each finished request has to give its place back, or later requests to this server would
        // wait for ever.
        Assert.Equal((0, 0), HttpService.Shared.GateState(uri));
        foreach (var r in requests) r.Dispose();
    }

    /// <summary>
    /// One good certificate and three that each have a single fault, so each rule of the check is
    /// tested alone. A refusal ends as an ordinary request error without data.
    /// </summary>
    [Fact]
    public void Https_requests_validate_the_certificate_for_the_host()
    {
        var authority = TestCertificates.CreateAuthority();
        var now = DateTimeOffset.UtcNow;
        // The test's own authority counts as trusted from here on; without this even the good
        // certificate would be refused.
        CertificateCheck.CustomTrustRoots = new X509Certificate2Collection(authority);

        using (var good = new TlsTestServer(TestCertificates.CreateServer(authority, "127.0.0.1", now.AddDays(-1), now.AddDays(30))))
        {
            using var request = MyWebRequest.Get(good.BaseUrl + "/ok");
            Assert.IsType<MyWebRequest.CustomVerifier>(request.m_Request.Verifier);
            SendAndWait(request);
            Assert.Null(request.error);
            Assert.Equal("ok", Encoding.ASCII.GetString(request.data!));
        }

        var refused = new[]
        {
            TestCertificates.CreateServer(authority, "127.0.0.1", now.AddDays(-30), now.AddDays(-1)), // expired
            TestCertificates.CreateServer(authority, "10.1.2.3", now.AddDays(-1), now.AddDays(30)), // another host
            TestCertificates.CreateServer(null, "127.0.0.1", now.AddDays(-1), now.AddDays(30)), // no trusted root
        };
        foreach (var certificate in refused)
        {
            using var server = new TlsTestServer(certificate);
            using var request = SendAndWait(MyWebRequest.Get(server.BaseUrl + "/x"));
            Assert.StartsWith("Request Finished with Error! ", request.error);
            Assert.Null(request.data);
        }
    }

    /// <summary>
    /// Asks the verifier directly, without a connection. The same leaf is refused first and
    /// accepted once its authority is trusted, so trust alone makes that difference.
    /// </summary>
    [Fact]
    public void The_verifier_accepts_only_a_trusted_current_chain_naming_the_host()
    {
        var authority = TestCertificates.CreateAuthority();
        var now = DateTimeOffset.UtcNow;
        var leaf = TestCertificates.CreateServer(authority, "127.0.0.1", now.AddDays(-1), now.AddDays(30));
        var verifier = new MyWebRequest.CustomVerifier();
        var uri = new Uri("https://127.0.0.1:443/");

        Assert.False(verifier.IsValid(uri, new[] { leaf }));
        CertificateCheck.CustomTrustRoots = new X509Certificate2Collection(authority);
        Assert.True(verifier.IsValid(uri, new[] { leaf }));
        Assert.False(verifier.IsValid(new Uri("https://127.0.0.2/"), new[] { leaf }));
        // An empty chain is answered with false, not with an exception.
        Assert.False(verifier.IsValid(uri, Array.Empty<X509Certificate2>()));
        var expired = TestCertificates.CreateServer(authority, "127.0.0.1", now.AddDays(-30), now.AddDays(-2));
        Assert.False(verifier.IsValid(uri, new[] { expired }));
    }

    /// <summary>
    /// The address is parsed when the request is created, so a bad one throws to the caller and
    /// does not become a request error.
    /// </summary>
    [Fact]
    public void A_text_that_is_no_address_fails_in_the_factory()
    {
        Assert.ThrowsAny<UriFormatException>(() => MyWebRequest.Get("not an address"));
    }

    /// <summary>
    /// Splits a multipart body as a server would. Each part is the marker, CR LF, headers, an empty
    /// line, the value and CR LF before the next marker; the last marker is followed by two dashes.
    /// A body without that last marker makes the slicing throw, which fails the test.
    /// </summary>
    private static List<(string Name, byte[] Value)> ParseMultipart(string contentType, byte[] body)
    {
        // The boundary may be quoted in the header, but the quotes are not part of the marker in
        // the body.
        var boundary = contentType.Split("boundary=")[1].Trim('"');
        var marker = Encoding.ASCII.GetBytes("--" + boundary);
        var result = new List<(string, byte[])>();
        int pos = IndexOf(body, marker, 0);
        while (pos >= 0)
        {
            int start = pos + marker.Length;
            if (body[start] == '-' && body[start + 1] == '-') break;
            start += 2; // CR LF
            int next = IndexOf(body, marker, start);
            var part = body.AsSpan(start, next - start - 2).ToArray(); // without the CR LF before the marker
            int headerEnd = IndexOf(part, "\r\n\r\n"u8.ToArray(), 0);
            // Read as UTF-8 so that names sent as raw UTF-8 bytes compare directly with the C#
            // strings.
            var headers = Encoding.UTF8.GetString(part, 0, headerEnd);
            var disposition = headers.Split("\r\n").First(h => h.StartsWith("Content-Disposition", StringComparison.OrdinalIgnoreCase));
            // The name ends at the first quote, so an unescaped quote inside it would cut it short
            // and be noticed.
            var name = disposition.Split("name=\"")[1].Split('"')[0];
            // The value starts after the four bytes CR LF CR LF and is kept as bytes, since it may
            // be binary.
            result.Add((name, part.AsSpan(headerEnd + 4).ToArray()));
            pos = next;
        }
        return result;
    }

    /// <summary>
    /// Gives the first match at or after from, or -1. A needle longer than the rest of the data
    /// also gives -1, because the loop then does not run.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        for (int i = from; i <= haystack.Length - needle.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}
