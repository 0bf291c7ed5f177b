// The piece downloader against loopback mirrors: probes, whole files and pieces, stalls, counted attempts, retries.
using Tessaril;

namespace Sorvik.Client.Tests.Update;

/// <summary>
/// Drives DownloadManager.DownloadFile from outside: a test writes a file under the DownloadHost's
/// folder, serves it through TestMirrors, starts the download and polls Check() inside t.Until
/// until the state it wants is reached. FileDownload fixes which mirror is asked first, so that
/// assertions can name mirrors, and Complete polls to success. Stalls are not waited out: t.Advance
/// moves the clock on and the next Check() finds the request overdue. The server side is judged by
/// the mirrors' request logs, the client side by the downloader's own fields. Some tests also
/// change static state of DownloadManager or HttpService.
/// </summary>
public class DownloadManagerTests
{
    /// <summary>A file download whose first request goes to the mirror at <paramref name="first"/> of the list.</summary>
    private static DownloadManager.DownloadFile FileDownload(DownloadHost t, List<string> mirrors, string rel, long size, string target,
        int slots = 1, int first = 0)
    {
        var download = new DownloadManager.DownloadFile(slots);
        download.SetAddUrl(mirrors);
        // The generator steps forward before it picks, so the index is set one place before the
        // wanted mirror. With two mirrors and first = 0 this gives (0 + 2 - 1) % 2 = 1, and the
        // step wraps round to 0; adding the count keeps the value from going negative. It must
        // happen after SetAddUrl and before the start, which may already pick a mirror.
        download.m_UrlGen!.m_UpdateUrlIndex = (first + mirrors.Count - 1) % mirrors.Count;
        download.StartDownloadFile(rel, size, target);
        return download;
    }

    private static void Complete(DownloadHost t, DownloadManager.DownloadFile download, string what)
    {
        bool done = false;
        // The done flag keeps Check() from being called again once it has returned true. Check()
        // stays false for a failed download, so a failure does not end this wait.
        t.Until(() => done || (done = download.Check()), what);
        Assert.False(download.m_IsFail, download.m_error);
    }

    [Fact]
    public void A_memory_download_of_unknown_size_waits_for_every_probe_then_fetches_the_whole_file()
    {
        using var t = new DownloadHost();
        var data = t.WriteFile("srv/files.txt", 1234);
        // Neither mirror takes byte ranges, so the body has to come in a single GET.
        using var a = new TestMirror(t.PathOf("srv")) { NoRanges = true };
        using var b = new TestMirror(t.PathOf("srv")) { NoRanges = true };
        var download = new DownloadManager.DownloadFile(AppConst.UpdateThreadNum);
        download.SetAddUrl(new List<string> { a.Url, b.Url });
        download.StartDownload("files.txt");
        Complete(t, download, "memory download");

        Assert.Equal(data, download.GetData());
        Assert.Equal(1, a.Count("HEAD", "files.txt"));
        Assert.Equal(1, b.Count("HEAD", "files.txt"));
        // Either mirror may be given the GET, so only the sum over both is fixed.
        Assert.Equal(1, a.Count("GET", "files.txt") + b.Count("GET", "files.txt"));
        Assert.Equal(1f, download.GetDownloadProgress());
        download.Dispose();
        Assert.Null(download.GetData());
    }

    /// <summary>
    /// The threshold itself belongs to the pieces: 199999 bytes still go out as one plain request,
    /// 200000 are probed and cut.
    /// </summary>
    [Theory]
    [InlineData(150000, false)]
    [InlineData(199999, false)]
    [InlineData(200000, true)]
    public void Files_below_the_piece_threshold_get_no_probe_and_one_whole_request(int size, bool pieces)
    {
        using var t = new DownloadHost();
        var data = t.WriteFile("srv/f.bin", size);
        using var a = new TestMirror(t.PathOf("srv"));
        var target = t.PathOf("dl", "f.bin.Temp");
        var download = FileDownload(t, new List<string> { a.Url }, "f.bin", size, target);
        Complete(t, download, "file download");

        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.Equal(pieces ? 1 : 0, a.Count("HEAD", "f.bin"));
        var ranges = a.Log.Where(l => l.Method == "GET").Select(l => l.Range).ToList();
        // Range ends are inclusive, so 0-100000 is 100001 bytes and 100001-199999 the remaining
        // 99999. A null entry is a GET without a Range header. One slot and one mirror make the
        // log order the request order.
        Assert.Equal(pieces ? new[] { "bytes=0-100000", "bytes=100001-199999" } : new string?[] { null }, ranges);
    }

    [Fact]
    public void A_piece_download_cuts_pieces_of_100001_bytes_over_the_confirming_mirrors_and_writes_them_in_order()
    {
        using var t = new DownloadHost();
        var data = t.WriteFile("srv/big.bin", 250000);
        // One byte short of the size asked for, so this mirror's probe answer disagrees and it
        // must get no piece. The other seed makes its content differ too, so a piece taken from it
        // would also spoil the comparison of the bytes.
        var other = t.WriteFile("other/big.bin", 249999, seed: 2);
        using var a = new TestMirror(t.PathOf("srv"));
        using var b = new TestMirror(t.PathOf("srv"));
        using var wrongSize = new TestMirror(t.PathOf("other"));
        var target = t.PathOf("dl", "big.bin.Temp");
        var download = FileDownload(t, new List<string> { a.Url, wrongSize.Url, b.Url }, "big.bin", 250000, target, slots: 3);
        Complete(t, download, "piece download");

        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.Equal(0, wrongSize.Count("GET", "big.bin"));
        // Three slots over two mirrors finish in no fixed order, so the ranges are sorted before
        // they are compared. They add up to 100001 + 100001 + 49998 = 250000 bytes.
        var ranges = a.Log.Concat(b.Log).Where(l => l.Method == "GET").Select(l => l.Range).Order().ToList();
        Assert.Equal(new[] { "bytes=0-100000", "bytes=100001-200001", "bytes=200002-249999" }, ranges);
        Assert.Equal(250000, download.GetDownloadSize());
        Assert.Equal(1f, download.GetDownloadProgress());
    }

    [Fact]
    public void The_next_piece_goes_out_over_the_connection_as_soon_as_the_piece_before_it_is_in_without_waiting_for_a_frame()
    {
        using var t = new DownloadHost();
        // Three times 100001, so the file is cut into three full pieces and a second one is sure
        // to follow the first.
        var data = t.WriteFile("srv/big.bin", 300003);
        using var mirror = new TestMirror(t.PathOf("srv"));
        var target = t.PathOf("dl", "big.bin.Temp");
        var download = FileDownload(t, new List<string> { mirror.Url }, "big.bin", 300003, target);
        // The pattern also fails while m_downloader is null or of another kind, so this waits
        // through the probing until exactly one piece is running.
        t.Until(() => download.Check() || download.m_downloader is DownloadManager.Downloader_Piece { m_DownloadingEleList.Count: 1 },
            "the first piece runs");
        var piece = ((DownloadManager.Downloader_Piece)download.m_downloader!).m_DownloadingEleList.Single();
        // The follow-up request already exists, with its range set, while the first piece is
        // running; this is what lets it leave without a call to Check().
        Assert.Equal("bytes=100001-200001", piece.m_Next?.m_Request?.m_Request.Message.Headers.GetValues("Range").Single());

        // No frame runs now: the second piece's request leaves when the first piece's answer has been read.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (mirror.Count("GET", "big.bin") < 2 && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(2);
        Assert.Equal(new[] { "bytes=0-100000", "bytes=100001-200001" }, mirror.Log.Where(l => l.Method == "GET").Select(l => l.Range));

        Complete(t, download, "the piece download");
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.Equal(1, download.GetThreadNum());
    }

    [Fact]
    public void A_piece_that_stalls_after_some_bytes_keeps_them_and_asks_the_next_mirror_for_the_rest_without_using_an_attempt()
    {
        using var t = new DownloadHost();
        var data = t.WriteFile("srv/big.bin", 200000);
        // Each mirror stalls its first GET after 30,000 bytes; one slot, so the pieces run one after the other.
        using var m1 = new TestMirror(t.PathOf("srv")) { StallAfter = 30000, StallLimit = 1 };
        using var m2 = new TestMirror(t.PathOf("srv")) { StallAfter = 30000, StallLimit = 1 };
        var target = t.PathOf("dl", "big.bin.Temp");
        var download = FileDownload(t, new List<string> { m1.Url, m2.Url }, "big.bin", 200000, target);
        // Checking for the stall as well as for the end lets the test take hold of the piece while
        // it is still in the downloading list.
        t.Until(() => download.Check() || m1.Stalled + m2.Stalled > 0, "a request stalls");
        var piece = ((DownloadManager.Downloader_Piece)download.m_downloader!).m_DownloadingEleList.Single();
        var firstMirror = piece.m_Url;
        // The mirror can count its stall before the client has read the bytes. Moving the clock
        // only after all 30000 have been counted keeps late data from arriving after the jump and
        // restarting the idle time.
        t.Until(() => { download.Check(); return piece.m_DownloadedBytes == 30000; }, "the stalled bytes arrive");

        // 15 seconds is the limit that holds even while other transfers are moving, so the next
        // Check() has to give up the request.
        t.Advance(15);
        download.Check();
        Assert.Equal(0, piece.m_ErrNum);
        // The partial bytes stay in the piece's memory stream, and the new request begins at that
        // offset.
        Assert.Equal(30000, piece.m_memStream.Length);
        Assert.NotEqual(firstMirror, piece.m_Url);
        t.Until(() => { download.Check(); return m1.Stalled + m2.Stalled > 0 && piece.m_DownloadedBytes == 30000; }, "the second request stalls");
        t.Advance(15);
        Complete(t, download, "download after the stalls");

        Assert.Equal(0, piece.m_ErrNum);
        Assert.Equal(data, File.ReadAllBytes(target));
        var ranges = m1.Log.Concat(m2.Log).Where(l => l.Method == "GET").Select(l => l.Range).ToList();
        // The first piece asks for 0-100000, gets 30000 bytes, asks the next mirror from 30000,
        // gets 30000 more and asks again from 60000. Both stall limits are then used up, so the
        // second piece passes in one request. The order is that of strings, which puts 100001
        // before 30000.
        Assert.Equal(new[] { "bytes=0-100000", "bytes=100001-199999", "bytes=30000-100000", "bytes=60000-100000" }, ranges.Order());
    }

    /// <summary>
    /// Unlike a piece, a whole-file request does not resume: what arrived is given up and the stall
    /// uses an attempt, whether 1000 bytes came or none.
    /// </summary>
    [Theory]
    [InlineData(1000, 1)]
    [InlineData(0, 1)]
    public void A_whole_file_request_that_stalls_starts_again_from_byte_0_on_the_next_mirror_and_counts(int stallAfter, int counted)
    {
        using var t = new DownloadHost();
        var data = t.WriteFile("srv/f.bin", 5000);
        using var stalling = new TestMirror(t.PathOf("srv")) { StallAfter = stallAfter };
        using var good = new TestMirror(t.PathOf("srv"));
        var target = t.PathOf("dl", "f.bin.Temp");
        var download = FileDownload(t, new List<string> { stalling.Url, good.Url }, "f.bin", 5000, target);
        var ele = ((DownloadManager.Downloader_Single)download.m_downloader!).m_DownloadEle;
        // Both conditions are needed: with stallAfter 0 the byte count matches from the start, and
        // only the mirror's counter shows that the request has arrived.
        t.Until(() => { download.Check(); return stalling.Stalled > 0 && ele.m_DownloadedBytes == stallAfter; }, "the request stalls");

        t.Advance(15);
        download.Check();
        Assert.Equal(counted, ele.m_ErrNum);
        Complete(t, download, "download after the stall");
        Assert.Equal(data, File.ReadAllBytes(target));
        // The single null says that the good mirror got one GET without a Range header, so the
        // file was fetched anew from its first byte.
        Assert.Equal(new string?[] { null }, good.Log.Where(l => l.Method == "GET").Select(l => l.Range));
    }

    [Fact]
    public void A_mirror_that_always_stalls_partway_through_a_whole_file_ends_in_a_failure_after_three_stalls()
    {
        using var t = new DownloadHost();
        var data = t.WriteFile("srv/f.bin", 5000);
        // With a single mirror in the list, the next mirror is this one again, so each new attempt
        // runs into the same stall.
        using var stalling = new TestMirror(t.PathOf("srv")) { StallAfter = 1000 };
        var target = t.PathOf("dl", "f.bin.Temp");
        var download = FileDownload(t, new List<string> { stalling.Url }, "f.bin", 5000, target);
        var ele = ((DownloadManager.Downloader_Single)download.m_downloader!).m_DownloadEle;
        for (int stall = 1; stall <= 3; stall++)
        {
            // Waiting for the stall count of this round keeps the clock from moving before the new
            // request has reached the mirror; the byte count alone could still be that of the
            // round before.
            t.Until(() => { download.Check(); return stalling.Stalled >= stall && ele.m_DownloadedBytes == 1000; }, "stall " + stall);
            t.Advance(15);
            download.Check();
        }

        Assert.True(download.m_IsFail);
        Assert.Equal("Time Out", download.m_error);
        Assert.Equal(3, stalling.Count("GET", "f.bin"));
        // Turns the stalling off on the running mirror, so the same DownloadFile can succeed after
        // ReTry().
        stalling.StallAfter = -1;
        download.ReTry();
        Complete(t, download, "download after the retry");
        Assert.Equal(data, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_body_of_the_wrong_size_fails_at_once_and_the_retry_goes_to_the_next_mirror()
    {
        using var t = new DownloadHost();
        var data = t.WriteFile("srv/f.bin", 5000);
        using var wrong = new TestMirror(t.PathOf("srv")) { WrongSize = true };
        using var good = new TestMirror(t.PathOf("srv"));
        var target = t.PathOf("dl", "f.bin.Temp");
        var download = FileDownload(t, new List<string> { wrong.Url, good.Url }, "f.bin", 5000, target);
        // Check() does not turn true on failure, so m_IsFail has to be part of the condition or
        // the wait would not end.
        t.Until(() => download.Check() || download.m_IsFail, "the download ends");

        Assert.True(download.m_IsFail);
        // The message names the received size first and the expected one second.
        Assert.Equal("DownLoad(S) Size Error: 4999 5000", download.m_error);
        Assert.Equal(1, wrong.Count("GET", "f.bin"));
        Assert.Equal(0, good.Count("GET", "f.bin"));
        // A failed download stays failed under further polling; the second mirror is asked only
        // after ReTry().
        Assert.False(download.Check());

        download.ReTry();
        Complete(t, download, "download after the retry");
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.Equal(1, good.Count("GET", "f.bin"));
    }

    [Fact]
    public void When_every_probe_fails_three_times_the_download_fails_with_the_first_mirrors_error_and_retry_probes_again()
    {
        using var t = new DownloadHost();
        t.WriteFile("srv/f.bin", 300000);
        // Nothing listens on a free port, so the connection attempts fail without waiting for a
        // stall.
        var dead1 = "http://127.0.0.1:" + CoreTools.LoopbackHttpServer.FreePort() + "/";
        var dead2 = "http://127.0.0.1:" + CoreTools.LoopbackHttpServer.FreePort() + "/";
        var download = new DownloadManager.DownloadFile(1);
        download.SetAddUrl(new List<string> { dead1, dead2 });
        download.StartDownload("f.bin");
        // The probe objects are held from before the failure, so the checks after ReTry() show
        // that the same ones are reset and not replaced.
        var head = download.m_head!;
        var first = head.m_headList[0];
        t.Until(() => download.Check() || download.m_IsFail, "the probes fail");

        Assert.True(download.m_IsFail);
        Assert.Equal(3, first.m_ErrNum);
        Assert.Equal(first.m_error, download.m_error);
        Assert.StartsWith("Request Finished with Error!", download.m_error);

        using var live = new TestMirror(t.PathOf("srv"));
        download.ReTry();
        // No Check() runs between ReTry() and these assertions, so they see the reset itself and
        // not the outcome of new probes.
        Assert.False(download.m_IsFail);
        Assert.All(head.m_headList, p => Assert.Equal(0, p.m_ErrNum));
        Assert.All(head.m_headList, p => Assert.False(p.m_IsFail));
    }

    /// <summary>
    /// Two limits apply. A request idle for 5 seconds is stalled only if the last movement of any
    /// download is also 5 seconds old: own 5 with other 4 is not stalled, own 5 with other 5 is.
    /// From 15 seconds on its own idle time is enough.
    /// </summary>
    [Theory]
    [InlineData(4.9, 100, false)]
    [InlineData(5, 5, true)]
    [InlineData(5, 4, false)]
    [InlineData(14.9, 1, false)]
    [InlineData(15, 1, true)]
    public void The_stall_test_waits_5_seconds_while_nothing_else_moves_and_15_in_any_case(double ownIdle, double otherIdle, bool stalled)
    {
        using var t = new DownloadHost();
        // Read once, so that both idle times are measured back from the same instant.
        float now = DownloadManager.Now;
        DownloadManager.Download_lastChangeTime = now - (float)otherIdle;
        Assert.Equal(stalled, DownloadManager.IsOverTime(now - (float)ownIdle));
    }

    [Fact]
    public void A_request_waiting_behind_the_per_server_limit_is_not_aborted_and_its_clock_starts_when_it_starts()
    {
        using var t = new DownloadHost();
        var data = t.WriteFile("srv/f.bin", 5000);
        // With one connection per server the second download's request has to queue while the
        // first one stalls. The limit is set before either request is sent.
        Sorvik.Engine.HttpService.Shared.MaxConnectionsPerServer = 1;
        using var mirror = new TestMirror(t.PathOf("srv")) { StallAfter = 1000, StallLimit = 1 };
        var first = FileDownload(t, new List<string> { mirror.Url }, "f.bin", 5000, t.PathOf("dl", "a.Temp"));
        t.Until(() => { first.Check(); return mirror.Stalled > 0; }, "the first request stalls");
        var second = FileDownload(t, new List<string> { mirror.Url }, "f.bin", 5000, t.PathOf("dl", "b.Temp"));
        var waiting = ((DownloadManager.Downloader_Single)second.m_downloader!).m_DownloadEle;
        t.Until(() => { first.Check(); second.Check(); return first.m_downloader != null && ((DownloadManager.Downloader_Single)first.m_downloader).m_DownloadEle.m_DownloadedBytes == 1000; }, "first bytes");

        // 16 seconds is past the absolute limit, so only the rule that a queued request has no
        // running clock can keep the second one from being aborted.
        t.Advance(16);
        first.Check();
        second.Check();
        Assert.Equal(0, waiting.m_ErrNum);
        Assert.Null(waiting.m_Request!.error);
        // Giving up the stalled request frees the connection, and StallLimit = 1 lets the later
        // requests through.
        Complete(t, second, "the queued download");
        Assert.Equal(data, File.ReadAllBytes(t.PathOf("dl", "b.Temp")));
        Assert.Equal(0, waiting.m_ErrNum);
    }

    [Fact]
    public void After_a_new_retry_generation_the_first_failure_of_an_older_request_does_not_count()
    {
        using var t = new DownloadHost();
        var dead = "http://127.0.0.1:" + CoreTools.LoopbackHttpServer.FreePort() + "/";
        var download = new DownloadManager.DownloadFile(1);
        download.SetAddUrl(new List<string> { dead });
        download.StartDownloadFile("f.bin", 5000, t.PathOf("dl", "f.Temp"));
        var ele = ((DownloadManager.Downloader_Single)download.m_downloader!).m_DownloadEle;
        var firstRequest = ele.m_Request;
        // Opens a new generation while the first request still belongs to the old one.
        DownloadManager.ResetRetryIndex();
        // A changed m_Request is the sign that the first failure has been handled and the next
        // attempt begun.
        t.Until(() => { download.Check(); return ele.m_Request != firstRequest; }, "the first request fails");
        Assert.Equal(0, ele.m_ErrNum);
        t.Until(() => download.Check() || download.m_IsFail, "the download fails");
        // The uncounted failure comes on top of the three counted ones, so the dead mirror is
        // asked four times in all.
        Assert.Equal(3, ele.m_ErrNum);
    }

    /// <summary>
    /// A null reference asks for a mirror for a new request; a filled one names the mirror just
    /// used and asks for the one after it. Either way the choice is written back through the
    /// reference.
    /// </summary>
    [Fact]
    public void A_mirror_that_answered_fast_is_the_first_choice_of_the_next_new_request_of_the_generator()
    {
        var gen = new DownloadManager.UrlGenerate(new List<string> { "a/", "b/", "c/" });
        DownloadManager.s_Random = new Random(3);
        string? u1 = null;
        gen.GetUpdateUrl(ref u1);
        string? u2 = null;
        gen.GetUpdateUrl(ref u2);
        Assert.Equal(gen.m_UrlList[(gen.m_UrlList.IndexOf(u1!) + 1) % 3], u2);
        // Each put is good for one pick: two puts give u3 and u4, and u5 returns to the rotation,
        // which has moved past u2.
        gen.PutUpdateUrl("c/");
        gen.PutUpdateUrl("c/");
        string? u3 = null, u4 = null, u5 = null;
        gen.GetUpdateUrl(ref u3);
        gen.GetUpdateUrl(ref u4);
        gen.GetUpdateUrl(ref u5);
        Assert.Equal(("c/", "c/"), (u3, u4));
        Assert.NotEqual(u2, u5);
        string? retry = "c/";
        gen.GetUpdateUrl(ref retry);
        // c/ is last in the list, so the step after it wraps round to a/.
        Assert.Equal("a/", retry);
        // A mirror that is not in the list has no successor, so the result need only be one of the
        // list.
        retry = "x/";
        gen.GetUpdateUrl(ref retry);
        Assert.Contains(retry, gen.m_UrlList);
        // s_Random is static, so the seeded generator must not stay behind for other tests.
        DownloadManager.s_Random = new Random();
    }
}
