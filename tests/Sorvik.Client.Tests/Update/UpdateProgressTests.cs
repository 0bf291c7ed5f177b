// The update driver's order of starting files, its move-phase bar and its per-frame progress display and reports.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Update;

/// <summary>
/// Checks what the update driver shows and reports while it works, using UpdateRunHost for content
/// and launch steps and TestMirror as the server. Two tests run the steps to their end, one sets
/// the fields of an UpdateManager by hand so that sizes and frames are exact, and one freezes real
/// downloads midway to read the overlay. Mirrors have to be configured before the steps start, and
/// the login scene has to be loaded before the view is created.
/// </summary>
public class UpdateProgressTests
{
    [Fact]
    public void Of_two_files_of_100_and_1_bytes_the_smaller_starts_first()
    {
        // These changes replace the default ones, so just two files differ from the package.
        // "a.txt" comes first both in the dictionary and by name, so starting files in either of
        // those orders would fail the test.
        using var t = new UpdateRunHost(new Dictionary<string, byte[]?> { ["a.txt"] = UpdateRunHost.Bytes(100, 9), ["one.txt"] = new byte[] { 7 } });
        using var m = t.Mirror();
        t.Configure(m);
        var started = new List<string>();
        // Hooked after the fixture is built, because its constructor clears the hook registry.
        Launch.LaunchHost.Hook("UpdateManager+DownLoadInfo.makeDownload", Sorvik.Lua.HotFix.HotFixFlag.Before, (self, _) =>
        {
            started.Add(((UpdateManager.DownLoadInfo)self!).m_Data.mFileName);
            return Array.Empty<object?>();
        });
        t.RunToEnd();

        Assert.Equal(new[] { "one.txt", "a.txt" }, started);
        t.AssertNewContent();
    }

    [Fact]
    public void With_one_file_the_move_phase_shows_half_a_bar_when_it_ends()
    {
        using var t = new UpdateRunHost(new Dictionary<string, byte[]?> { ["a.txt"] = UpdateRunHost.Bytes(100, 9) });
        using var m = t.Mirror();
        t.Configure(m);
        LoginSceneFixture.Register();
        LoginSceneFixture.Load(t.Host);
        Assert.True(UpdateView.CreateView());
        t.RunToEnd();

        t.AssertNewContent();
        Assert.Equal(0.5f, UpdateView.Instance!.jindu!.Value);
        // Text 223 of the fixture's language table.
        Assert.Equal("正在写入", UpdateView.Instance.miaoshu!.Value);
    }

    [Fact]
    public void Every_tenth_frame_shows_two_thirds_of_the_sizes_the_speed_and_reports_each_new_fifth_once()
    {
        using var t = new UpdateRunHost();
        LoginSceneFixture.Register();
        LoginSceneFixture.Load(t.Host);
        Assert.True(UpdateView.CreateView());
        var manager = t.Root.SceneObject.AddComponent<UpdateManager>();
        manager.m_DownLoadTotalSize = 6 * 1048576;
        // About a tenth of the total, below the first fifth, so the ten frames that follow must
        // report nothing.
        manager.m_CurrentDownLoadSize = 6 * 1048576 / 10;
        manager.m_IsDownLoading = true;
        t.SubSteps.Clear();
        t.Host.RunFrames(10);
        Assert.Empty(t.SubSteps);

        // 3 of 6 MB is half: the bar reads 0.5, the text scales both sizes by two thirds to 2.00
        // and 4.00, and the report is 40, the last full fifth below 50.
        manager.m_CurrentDownLoadSize = 3 * 1048576;
        t.Advance(2);
        t.Host.RunFrames(10);
        var view = UpdateView.Instance!;
        Assert.StartsWith("下载中:2.00 MB/4.00 MB    速度:", view.miaoshu!.Value);
        Assert.EndsWith("/s", view.miaoshu.Value);
        Assert.Equal(0.5f, view.jindu!.Value);
        Assert.Equal(new[] { 40 }, t.SubSteps);
        t.Host.RunFrames(10);
        Assert.Equal(new[] { 40 }, t.SubSteps);
        // Jumping from half to the full size adds one report, 99 rather than 100, with none for
        // the fifths skipped.
        manager.m_CurrentDownLoadSize = 6 * 1048576;
        t.Host.RunFrames(10);
        Assert.Equal(new[] { 40, 99 }, t.SubSteps);
        SceneObject.DestroyImmediate(manager);
    }

    [Fact]
    public void The_debug_overlay_labels_each_file_in_flight_with_its_slots_mirrors_path_and_bytes()
    {
        using var t = new UpdateRunHost();
        using var stalling = t.Mirror();
        stalling.StallAfter = 10;
        // The list has to arrive whole, or the run would never reach the data files.
        stalling.StallWhen = path => !path.EndsWith("files.txt", StringComparison.Ordinal);
        t.Configure(stalling);
        AppConst.ShowUpdateUI = true;
        AppConst.HttpMaxConnectionPerServer = 8;                          // all four requests run (and stall) at once
        var canvas = new SceneObject("Gengxin", t.Root.SceneObject, asRect: true);
        canvas.AddComponent<Canvas>();
        t.Start();
        // Four stalled requests are one each for "a.txt" and "new/n.txt" plus two pieces of
        // "c.bin". The size check waits until the bytes have reached the client, not merely left
        // the mirror.
        t.Until(() => UpdateManager.Instance is { m_DownloadingFiles.Count: 3 } m && stalling.Stalled >= 4
            && m.m_DownloadingFiles.All(f => f.GetDownloadSize() > 0) && m.m_DownloadingFiles.Any(f => f.GetThreadNum() == 2),
            "three files in flight, their first bytes in");
        t.Host.RunFrames(1);

        var labels = t.Host.Renderer.Calls.Where(c => c.Kind == DrawCallKind.Text).Select(c => c.Text).ToList();
        // One label per file, so the two running pieces of "c.bin" share one.
        Assert.Equal(3, labels.Count);
        Assert.Contains(labels, l => l != null && l.StartsWith("1:1_1:a.txt:", StringComparison.Ordinal));
        Assert.Contains(labels, l => l != null && l.StartsWith("1:1_1:new/n.txt:", StringComparison.Ordinal));
        // The piece download's first piece runs with the second queued behind it on its connection; the pool lent it
        // one more slot for the third: two pieces run on the one mirror.
        Assert.Contains(labels, l => l != null && l.StartsWith("2:1_2:c.bin:", StringComparison.Ordinal));
        var first = t.Host.Renderer.Calls.First(c => c.Kind == DrawCallKind.Text);
        Assert.Equal(new Color32(0, 255, 0, 255), first.Color);
    }
}
