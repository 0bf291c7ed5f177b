// Downloads against hostile mirrors on loopback: a whole file held once, a mirror ignoring byte ranges, bodies larger
// than memory may take, redirects off this machine; memory is measured as the bytes the process allocated meanwhile.
using System.Net;
using Sorvik.Client.Tests.CoreTools;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Update;

/// <summary>
/// Measures what the downloader and MyWebRequest do when a server sends far more than was asked for
/// or points elsewhere. Serving builds a server that answers from one shared array, Run polls a
/// download until it succeeds or fails, and the difference between two Allocated readings gives the
/// cost. Client and server share the process, so the server's own allocations count as well and
/// must stay small. Each measured test takes its first reading after the body is built.
/// </summary>
public class HostileMirrorTests
{
    /// <summary>
    /// A mirror serving one body from memory (no allocation per request): HEAD with its length and, when
    /// <paramref name="ranges"/>, "Accept-Ranges: bytes"; every GET gets the whole body with status 200, whatever its
    /// range. <paramref name="chunked"/> sends no length at all.
    /// </summary>
    private static LoopbackHttpServer Serving(byte[] body, bool ranges, bool chunked = false) => new(async (context, received) =>
    {
        var response = context.Response;
        if (ranges) response.AddHeader("Accept-Ranges", "bytes");
        if (chunked) response.SendChunked = true;
        else response.ContentLength64 = body.Length;
        // A HEAD answer carries the headers alone; the length set above still tells the client the
        // size.
        if (received.Method != "HEAD")
        {
            try
            {
                // Slices of 64 KiB are views into the body and not copies, which keeps the server
                // out of the measurement.
                for (int at = 0; at < body.Length; at += 1 << 16)
                    await response.OutputStream.WriteAsync(body.AsMemory(at, Math.Min(1 << 16, body.Length - at)));
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                return; // the client stopped reading
            }
        }
        response.Close();
    });

    /// <summary>
    /// The total only grows, even when memory is collected, so a buffer that was freed in between
    /// still counts. Passing true asks for an exact figure.
    /// </summary>
    private static long Allocated() => GC.GetTotalAllocatedBytes(true);

    private static void Run(DownloadHost t, DownloadManager.DownloadFile download, string what)
        => t.Until(() => download.Check() || download.m_IsFail, what);

    [Fact]
    public void A_file_fetched_whole_goes_to_its_file_as_it_arrives_and_is_held_once_at_most()
    {
        using var t = new DownloadHost();
        var body = new byte[24 << 20];
        new Random(3).NextBytes(body);
        using var mirror = Serving(body, ranges: false);
        var target = t.PathOf("dl", "big.bin.Temp");
        long before = Allocated();
        var download = new DownloadManager.DownloadFile(1);
        download.SetAddUrl(new List<string> { mirror.BaseUrl + "/" });
        download.StartDownloadFile("big.bin", body.Length, target);
        Run(t, download, "the whole-file download");
        long allocated = Allocated() - before;

        Assert.False(download.m_IsFail, download.m_error);
        Assert.True(body.AsSpan().SequenceEqual(File.ReadAllBytes(target)));
        // One and a half times the body, 36 MB for 24 MB, leaves room for one full copy but not
        // for two.
        Assert.True(allocated < body.Length * 3L / 2, $"{allocated >> 20} MB allocated for a body of {body.Length >> 20} MB");
    }

    [Fact]
    public void A_mirror_that_ignores_ranges_fails_the_piece_once_it_passes_its_size_without_reading_the_rest()
    {
        using var t = new DownloadHost();
        var body = new byte[40 << 20];
        // Offering ranges gets this mirror through the probe with the right size, so the file is
        // cut into pieces; each GET is then answered with the whole body.
        using var mirror = Serving(body, ranges: true);
        long before = Allocated();
        var download = new DownloadManager.DownloadFile(1);
        download.SetAddUrl(new List<string> { mirror.BaseUrl + "/" });
        download.StartDownloadFile("big.bin", body.Length, t.PathOf("dl", "big.bin.Temp"));
        Run(t, download, "the piece fails");
        long allocated = Allocated() - before;

        Assert.True(download.m_IsFail);
        // The first number is the full 41943040 bytes although less than 8 MB was allocated, so it
        // is the announced length and not a count of bytes kept.
        Assert.Equal($"DownLoad(P) Size Error: {body.Length} 100001", download.m_error);
        Assert.True(allocated < 8L << 20, $"{allocated >> 20} MB allocated for a piece of 100,001 bytes");
    }

    /// <summary>
    /// With a length the excess can be seen from the headers; chunked, it shows only by counting
    /// the bytes as they arrive.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_read_into_memory_stops_at_its_bound_with_a_size_error_and_a_log_line(bool chunked)
    {
        using var t = new DownloadHost();
        AppConst.WebFileMaxBytes = 1 << 20;
        // The body consists of valid list lines, so its size is the only thing to object to.
        var line = "a|b|1\n"u8.ToArray();
        var body = new byte[12 << 20];
        for (int i = 0; i + line.Length <= body.Length; i += line.Length) line.CopyTo(body, i);
        using var mirror = Serving(body, ranges: false, chunked);
        long before = Allocated();
        var download = new DownloadManager.DownloadFile(AppConst.UpdateThreadNum);
        download.SetAddUrl(new List<string> { mirror.BaseUrl + "/" });
        download.StartDownload("files.txt");
        Run(t, download, "the memory download fails");
        long allocated = Allocated() - before;

        Assert.True(download.m_IsFail);
        Assert.StartsWith("DownLoad(S) Size Error:", download.m_error);
        Assert.True(allocated < 4L << 20, $"{allocated >> 20} MB allocated for a bound of 1 MB");
        Assert.True(t.Logged("1048576 bytes"), "no log line names the bound");
        // The failed download may still hold what it had read, but no more than the bound.
        Assert.True(download.GetData()!.Length <= 1 << 20);
    }

    [Fact]
    public void A_body_kept_in_memory_past_the_requests_bound_ends_the_request_as_too_large()
    {
        using var t = new DownloadHost();
        var body = new byte[3 << 20];
        using var server = Serving(body, ranges: false, chunked: true);
        var request = MyWebRequest.Post(server.BaseUrl + "/server_config");
        // The bound has to be in place before the request is sent. The chunked answer announces no
        // size, so the limit takes effect partway through the body.
        request.MaxBodyBytes = 1 << 20;
        request.SendWebRequest();
        t.Until(() => request.isDone, "the answer ends");

        Assert.True(request.isBodyTooLarge);
        Assert.StartsWith("Body Too Large!", request.error);
        // Unlike the failed download above, a request that ran over its bound gives out no partial
        // body.
        Assert.Null(request.GetData());
        request.Dispose();
    }

    [Theory]
    [InlineData("http://0.0.0.0:{0}/x", false)]
    [InlineData("http://127.0.0.1:{0}/x", true)]
    public void Every_redirect_hop_must_be_https_or_stay_on_loopback(string hop, bool followed)
    {
        using var t = new DownloadHost();
        using var target = Serving("arrived"u8.ToArray(), ranges: false);
        var location = string.Format(System.Globalization.CultureInfo.InvariantCulture, hop, target.Port);
        using var redirecting = new LoopbackHttpServer((context, _) =>
        {
            context.Response.StatusCode = 302;
            context.Response.RedirectLocation = location;
            context.Response.Close();
            return Task.CompletedTask;
        });
        var request = MyWebRequest.Get(redirecting.BaseUrl + "/first");
        request.SendWebRequest();
        t.Until(() => request.isDone, "the request ends");

        if (followed)
        {
            Assert.Null(request.error);
            Assert.Equal("arrived"u8.ToArray(), request.GetData());
        }
        else
        {
            Assert.Contains("redirect refused", request.error);
            // The target saw no request at all, so the refusal came before the hop was sent and
            // not after its answer.
            Assert.Empty(target.Requests);
        }
        request.Dispose();
    }
}
