// Web downloads against a loopback server: texts, errors, pictures, bundles, form posts, local files, abort; results on the main thread.
using System.Text;

namespace Sorvik.Engine.Tests.Resources;

/// <summary>
/// Runs WebDownload requests against a LoopbackHttpServer and checks how each outcome is reported.
/// The usual path is to set a route, create a request, call Send, and then run frames with
/// RunUntilDone until IsDone holds; results are read only after that. A path listed in Silent is
/// recorded in the server's Requests but gets no reply, which keeps a request open for the abort,
/// time-out and queue tests. The last test changes the shared HttpService and must put its setting
/// back.
/// </summary>
public class WebDownloadTests
{
    [Fact]
    public void TextArrivesOnTheMainThreadAndErrorsAreTold()
    {
        using var host = new TestHost();
        using var server = new LoopbackHttpServer();
        // The body begins with a byte order mark, and the expected text below has none: decoding
        // must strip it, or a JSON parser would meet a stray character first.
        server.Route("/config.json", 200, "application/json", Encoding.UTF8.GetBytes("\uFEFF{\"a\":\"é\"}"));

        using var ok = WebDownload.Get(server.BaseUrl + "/config.json");
        // No route exists for this path, so the server answers 404 with the body "no such page".
        using var missing = WebDownload.Get(server.BaseUrl + "/gone");
        // Relies on nothing listening on port 1 of the local machine, so that the connection
        // itself fails.
        using var refused = WebDownload.Get("http://127.0.0.1:1/nothing");
        WebDownloadOperation op = ok.Send();
        missing.Send();
        refused.Send();
        // No frame has run since Send, so the request may not be done yet, even if the reply has
        // already come in; completion becomes visible only through the host's frames.
        Assert.False(ok.IsDone);
        Assert.True(host.Host.RunUntilDone(() => ok.IsDone && missing.IsDone && refused.IsDone));

        Assert.True(op.IsDone);
        Assert.Null(ok.Error);
        Assert.Equal(200, ok.ResponseCode);
        Assert.Equal("{\"a\":\"é\"}", ok.Text);
        Assert.Equal(1f, ok.DownloadProgress);

        // The two error kinds exclude each other here. A reply with an error status is an HTTP
        // error and keeps its code and body, while a connection that never came about is a network
        // error with code 0.
        Assert.True(missing.IsHttpError);
        Assert.False(missing.IsNetworkError);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Contains("404", missing.Error);
        Assert.Equal("no such page", missing.Text);

        Assert.True(refused.IsNetworkError);
        Assert.Equal(0, refused.ResponseCode);
        Assert.False(string.IsNullOrEmpty(refused.Error));
    }

    [Fact]
    public void ABundleAtAWebAddressOpensThroughTheAsyncFileOpen()
    {
        // the web edition's packaged content lies at a web address: an async open of it fetches the bundle
        using var host = new TestHost();
        using var server = new LoopbackHttpServer();
        // The 12 given to ToBytes is given again when the bundle is opened.
        server.Route("/ui.gbundle", 200, "application/octet-stream", BundleFixtures.Sample().ToBytes(12));
        BundleOpenRequest good = Bundle.LoadFromFileAsync(server.BaseUrl + "/ui.gbundle", 12);
        BundleOpenRequest missing = Bundle.LoadFromFileAsync(server.BaseUrl + "/none.gbundle", 12);
        Assert.True(host.Host.RunUntilDone(() => good.IsDone && missing.IsDone));
        Assert.Null(good.Error);
        Assert.Equal("Hello, 世界", good.Bundle!.LoadAsset<TextAsset>("hello")!.Text);
        // A failed fetch leaves Bundle null and is told twice: in the request's own Error and in
        // the host's error log.
        Assert.Null(missing.Bundle);
        Assert.Contains("/none.gbundle", missing.Error);
        Assert.Contains(host.Errors, e => e.Contains("/none.gbundle"));
        good.Bundle.Unload(true);
    }

    [Fact]
    public void PicturesAndBundlesAreDecoded()
    {
        using var host = new TestHost();
        using var server = new LoopbackHttpServer();
        server.Route("/bg.png", 200, "image/png", BundleFixtures.Png());
        server.Route("/ui.gbundle", 200, "application/octet-stream", BundleFixtures.Sample().ToBytes(12));
        // Served with status 200 and a picture's content type, so the transfer succeeds and only
        // the decoding can produce the error.
        server.Route("/broken.png", 200, "image/png", "not a picture"u8.ToArray());

        using var pic = WebDownload.GetTexture(server.BaseUrl + "/bg.png");
        using var bundle = WebDownload.GetBundle(server.BaseUrl + "/ui.gbundle", 12);
        using var broken = WebDownload.GetTexture(server.BaseUrl + "/broken.png");
        pic.Send();
        bundle.Send();
        broken.Send();
        Assert.True(host.Host.RunUntilDone(() => pic.IsDone && bundle.IsDone && broken.IsDone));

        Assert.Equal((4, 2), (pic.Texture!.Width, pic.Texture.Height));
        // Column 3, row 1 is the far corner of the 4 by 2 picture, so swapped axes would not go
        // unnoticed.
        Assert.Equal(new Color32(180, 100, 7, 255), pic.Texture.GetPixel(3, 1));
        Assert.Equal("Hello, 世界", bundle.Bundle!.LoadAsset<TextAsset>("hello")!.Text);
        Assert.Null(broken.Texture);
        Assert.Contains("cannot be decoded", broken.Error);
        bundle.Bundle.Unload(true);
    }

    [Fact]
    public void FormPostCarriesTextAndFileFields()
    {
        using var host = new TestHost();
        using var server = new LoopbackHttpServer();
        server.Route("/app_log", 200, "text/plain", "ok"u8.ToArray());
        // Covers an ASCII field, a non-ASCII value, a non-ASCII name and a file whose bytes are
        // not valid UTF-8.
        var form = new WebForm()
            .AddField("action", "LastScreenShot")
            .AddField("deviceid", "设备-1")
            .AddField("设备名", "x")
            .AddBinaryData("jpg", [0xFF, 0xD8, 0xFF, 0x00, 0x01], "shot.jpg", "image/jpeg");

        using var post = WebDownload.Post(server.BaseUrl + "/app_log", form);
        post.Send();
        Assert.True(host.Host.RunUntilDone(() => post.IsDone));
        Assert.Equal("ok", post.Text);

        var (method, path, type, body) = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/app_log"), (method, path));
        Assert.StartsWith("multipart/form-data; boundary=", type);
        // Decoding the whole body replaces the file's invalid bytes but leaves the text parts
        // readable. The file content is therefore looked up in the raw bytes further down.
        string text = Encoding.UTF8.GetString(body);
        // An empty line separates a part's headers from its value, and the value ends with a line
        // break before the next boundary.
        Assert.Contains("name=\"action\"\r\n\r\nLastScreenShot\r\n", text);
        Assert.Contains("name=\"deviceid\"\r\n\r\n设备-1\r\n", text);
        Assert.Contains("name=\"设备名\"\r\n\r\nx\r\n", text); // a non-ASCII field name travels as raw UTF-8
        Assert.Contains("name=\"jpg\"; filename=\"shot.jpg\"", text);
        Assert.Contains("Content-Type: image/jpeg", text);
        // IndexOf gives -1 when the bytes are missing; a match cannot be at 0 because the part's
        // headers come first.
        Assert.True(body.AsSpan().IndexOf(new byte[] { 0xFF, 0xD8, 0xFF, 0x00, 0x01 }) > 0);
    }

    [Fact]
    public void LocalFilesAbortsAndTimeOuts()
    {
        using var host = new TestHost();
        using var dir = new TempDir();
        using var server = new LoopbackHttpServer();
        server.Silent.Add("/hang");
        File.WriteAllText(dir.File("VersionCode.txt"), "1.2.3");

        using var file = WebDownload.Get("file://" + dir.File("VersionCode.txt"));
        using var absent = WebDownload.Get("file://" + dir.File("absent.txt"));
        using var aborted = WebDownload.Get(server.BaseUrl + "/hang");
        using var timedOut = WebDownload.Get(server.BaseUrl + "/hang");
        // Set before Send. The other request to the same silent path gets no limit here and is
        // ended by Abort instead.
        timedOut.TimeoutSeconds = 1;
        file.Send();
        absent.Send();
        aborted.Send();
        timedOut.Send();
        // Only the two /hang requests reach the server, as the file addresses are read from disk.
        // Waiting for both makes sure that Abort meets a request already under way.
        Assert.True(host.Host.RunUntilDone(() => server.Requests.Count >= 2));
        aborted.Abort();
        Assert.True(host.Host.RunUntilDone(() => file.IsDone && absent.IsDone && aborted.IsDone && timedOut.IsDone));

        Assert.Equal("1.2.3", file.Text);
        // A local file that was read reports 200 like a web reply, and an absent one counts as a
        // network error.
        Assert.Equal(200, file.ResponseCode);
        Assert.True(absent.IsNetworkError);
        Assert.Equal("Request aborted", aborted.Error);
        Assert.Equal("Request timeout", timedOut.Error);
        Assert.True(timedOut.IsNetworkError);
    }

    [Fact]
    public void DownloadsWaitForTheHttpServicesPerServerGate()
    {
        using var host = new TestHost();
        using var server = new LoopbackHttpServer();
        server.Silent.Add("/hang");
        // The service is shared beyond this test, so the limit is remembered and restored in the
        // finally block even when an assertion fails.
        int limit = HttpService.Shared.MaxConnectionsPerServer;
        HttpService.Shared.MaxConnectionsPerServer = 1;
        try
        {
            using var first = WebDownload.Get(server.BaseUrl + "/hang");
            using var second = WebDownload.Get(server.BaseUrl + "/hang");
            first.Send();
            second.Send();
            var uri = new Uri(server.BaseUrl);
            // With a limit of 1 and two requests, one holds the only place and one waits, hence
            // (1, 1). The check on Requests adds that the first has really arrived at the server.
            Assert.True(host.Host.RunUntilDone(() => !server.Requests.IsEmpty && HttpService.Shared.GateState(uri) == (1, 1)));
            first.Abort();
            // Aborted while still waiting in the queue; it must finish with the same error as one
            // under way, without taking the place the first gives up.
            second.Abort();
            Assert.True(host.Host.RunUntilDone(() => first.IsDone && second.IsDone));
            Assert.Equal(("Request aborted", "Request aborted"), (first.Error, second.Error));
            Assert.Single(server.Requests); // the second never reached the server
        }
        finally
        {
            HttpService.Shared.MaxConnectionsPerServer = limit;
        }
    }
}
