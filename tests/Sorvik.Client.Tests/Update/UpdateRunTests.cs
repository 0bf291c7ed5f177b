// The data-directory steps end to end against loopback mirrors: a fresh install brought up to date, mirrors that refuse
// or stall, bodies of the wrong size or digest, the scrambled copy, escaping list paths, damaged and reused files.
using Sorvik.Client.Tests.Launch;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Update;

public class UpdateRunTests
{
    /// <summary>
    /// Every request of the files in flight that has not ended waits for a connection slot, or is held by the mirror at
    /// <paramref name="url"/> after its first <paramref name="bytes"/> bytes (which the client has seen); no probe runs.
    /// </summary>
    private static bool OnlyStalledRequestsRemain(string url, int bytes)
    {
        var files = UpdateManager.Instance?.m_DownloadingFiles;
        if (files == null || files.Count == 0) return false;
        bool any = false;
        foreach (var file in files)
        {
            var dl = file.m_dlFile;
            if (dl == null || file.m_IsFail) continue;
            if (dl.m_head!.m_headList.Any(p => p.m_Request is { isDone: false })) return false;
            IEnumerable<DownloadManager.DownloadEle> elements = dl.m_downloader switch
            {
                DownloadManager.Downloader_Piece p => p.m_DownloadingEleList,
                DownloadManager.Downloader_Single s => new[] { s.m_DownloadEle },
                _ => Array.Empty<DownloadManager.DownloadEle>(),
            };
            foreach (var e in elements)
            {
                if (e.m_Request == null || e.m_Request.isDone || DownloadManager.IsWaitingForSlot(e.m_Request)) continue;
                if (e.m_Url != url || e.m_DownloadedBytes != bytes) return false;
                any = true;
            }
        }
        return any;
    }

    private static string Diagnose(params TestMirror[] mirrors)
    {
        var lines = mirrors.Select(m => $"mirror {m.Port}: active {m.Active} stalled {m.Stalled} gate {HttpService.Shared.GateState(new Uri(m.Url))}").ToList();
        foreach (var f in UpdateManager.Instance?.m_DownloadingFiles ?? new List<UpdateManager.DownLoadInfo>())
        {
            lines.Add($"file {f.m_Data.mFileName} fail {f.m_IsFail} {f.m_error} dl fail {f.m_dlFile?.m_IsFail}");
            if (f.m_dlFile?.m_downloader is DownloadManager.Downloader_Piece p)
            {
                foreach (var e in p.m_DownloadingEleList)
                    lines.Add($"  piece {e.m_dataStart} {e.m_Url} got {e.m_DownloadedBytes} err {e.m_ErrNum} state {e.m_Request?.m_Request.State} done {e.m_Request?.isDone} last {e.m_lastChangeTime} now {DownloadManager.Now}");
            }

            if (f.m_dlFile?.m_downloader is DownloadManager.Downloader_Single s)
                lines.Add($"  single {s.m_DownloadEle.m_Url} got {s.m_DownloadEle.m_DownloadedBytes} err {s.m_DownloadEle.m_ErrNum} state {s.m_DownloadEle.m_Request?.m_Request.State}");
            if (f.m_dlFile?.m_downloader == null) lines.Add("  header " + f.m_dlFile?.m_head?.m_headList.Count);
        }
        return string.Join("\n", lines);
    }

    [Fact]
    public void A_fresh_install_is_reset_from_the_package_and_brought_to_the_servers_version()
    {
        using var t = new UpdateRunHost();
        using var m1 = t.Mirror();
        using var m2 = t.Mirror();
        t.Configure(m1, m2);
        t.RunToEnd();

        t.AssertNewContent();
        Assert.Empty(t.Prompts);
        // Only the changed and added files travel; the unchanged one is served from the package.
        Assert.Equal(0, m1.Count("GET", "1.0.1/b.bin") + m2.Count("GET", "1.0.1/b.bin"));
        Assert.Equal(1, m1.Count("GET", "1.0.1/a.txt") + m2.Count("GET", "1.0.1/a.txt"));
        Assert.Equal(3, m1.Log.Concat(m2.Log).Count(l => l.Method == "GET" && l.Path == "1.0.1/c.bin"));
        Assert.Contains(10, t.SubSteps);
        Assert.Equal(new[] { 1, 9 }, t.SubSteps.SkipWhile(s => s != 1).Take(2));
        Assert.Equal(new[] { 100, 110 }, t.SubSteps.Where(s => s >= 100));
        Assert.True(t.Root.m_ResourceManager!.m_isInit);

        // The next start finds the data directory at the server's version: nothing is fetched.
        int before = m1.Log.Count + m2.Log.Count;
        t.SubSteps.Clear();
        t.RunToEnd();
        Assert.Equal(before, m1.Log.Count + m2.Log.Count);
        Assert.DoesNotContain(30, t.SubSteps);
        t.AssertNewContent();
    }

    [Fact]
    public void With_one_mirror_refusing_and_one_stalling_mid_body_every_file_arrives_from_the_others()
    {
        using var t = new UpdateRunHost();
        using var stalling = t.Mirror();
        stalling.StallAfter = 40;
        using var good = t.Mirror();
        using var good2 = t.Mirror();
        ProjectManager.m_Version_Web = UpdateRunHost.NewVersion;
        ProjectManager.m_FilesMd5_Web = t.FilesMd5;
        AppConst.UpdateUrlList = new List<string> { UpdateRunHost.RefusingUrl(), stalling.Url, good.Url, good2.Url };
        t.Start();
        int stalls = 0, quiet = 0;
        t.Until(() =>
        {
            // Move the clock on only when every running request is one the stalling mirror holds, its first bytes in
            // (the server's list is read before the driver exists: there the other mirrors must have been idle a while).
            bool othersIdle = new[] { good, good2 }.All(m => m.Active == 0 && HttpService.Shared.GateState(new Uri(m.Url)) == (0, 0));
            bool onlyStalled = stalling.Stalled > 0 && othersIdle
                && (UpdateManager.Instance == null || OnlyStalledRequestsRemain(stalling.Url, 40));
            quiet = onlyStalled ? quiet + 1 : 0;
            if (quiet >= 30)
            {
                t.Advance(16);
                stalls++;
                quiet = 0;
            }
            return t.Finished;
        }, "the update with faulty mirrors ends", diagnose: () => Diagnose(stalling, good, good2));

        t.AssertNewContent();
        Assert.Empty(t.Prompts);
        Assert.True(stalls > 0, "no request went to the stalling mirror");
        // No element used up its attempts: a refusal counts once, a stall after some bytes not at all.
        Assert.DoesNotContain(t.Logs, l => l.Message.Contains("下载出错", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_of_the_wrong_size_brings_up_the_retry_prompt_and_the_retry_completes_the_update()
    {
        using var t = new UpdateRunHost();
        using var wrong = t.Mirror();
        wrong.WrongSize = true;
        using var good = t.Mirror();
        t.Configure(wrong, good);
        // The server's list comes from the good mirror (a memory read accepts any length); the files meet both.
        t.Start();
        int pressed = 0;
        t.Until(() =>
        {
            var prompt = t.Prompts.Skip(pressed).FirstOrDefault();
            if (prompt != null)
            {
                Assert.Equal("提示", prompt.Title);
                Assert.Contains(" Size Error: ", prompt.Content);
                Assert.True(prompt.IsSingle);
                pressed++;
                prompt.Right!();
            }
            return t.Finished;
        }, "the update ends");

        t.AssertNewContent();
        Assert.True(pressed >= 1, "no retry prompt");
        // Files under 200,000 bytes got no probe; the large one did.
        Assert.Equal(0, wrong.Count("HEAD", "1.0.1/a.txt") + good.Count("HEAD", "1.0.1/a.txt"));
        Assert.Equal(2, wrong.Count("HEAD", "1.0.1/c.bin") + good.Count("HEAD", "1.0.1/c.bin"));
    }

    [Fact]
    public void A_file_with_the_wrong_digest_is_never_committed_and_its_retry_fetches_it_again()
    {
        using var t = new UpdateRunHost();
        using var corrupt = t.Mirror();
        corrupt.CorruptFirstGet = true;
        t.Configure(corrupt);
        bool sawWrongInData = false;
        t.Start();
        t.Until(() =>
        {
            var a = t.DataFile("a.txt");
            if (a != null && a[0] != t.NewFiles["a.txt"][0] && a[0] != UpdateRunHost.OldFiles["a.txt"][0]) sawWrongInData = true;
            foreach (var prompt in t.Prompts.ToList())
            {
                t.Prompts.Remove(prompt);
                // The list itself (fetched again on the press) or a file: each with its digest error, never accepted.
                Assert.Contains("md5Code NoEqual", prompt.Content);
                Assert.Contains("isEncryp:False", prompt.Content);
                prompt.Right!();
            }
            return t.Finished;
        }, "the update ends");

        Assert.False(sawWrongInData);
        t.AssertNewContent();
        Assert.Contains(t.Logs, l => l.Message.Contains("下载出错! File:a.txt Error:md5Code NoEqual!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mirror_serving_wrong_bytes_at_the_right_sizes_is_given_up_and_the_good_one_completes_the_update()
    {
        using var t = new UpdateRunHost();
        using var bad = t.Mirror();
        bad.CorruptAll = true;
        using var good = t.Mirror();
        t.Configure(bad, good);
        AppConst.LogUpdate = true;
        var flushed = new List<string>();
        DownloadManager.s_Flushed = flushed.Add;
        try
        {
            t.Start();
            t.Until(() =>
            {
                // Each file is retried from one mirror at a time on its own: no prompt is needed, three would be a loop.
                if (t.Prompts.Count > 0) Assert.Fail("a retry prompt came up: " + t.Prompts[0].Content);
                return t.Finished;
            }, "the update ends");
        }
        finally
        {
            DownloadManager.s_Flushed = null;
        }

        t.AssertNewContent();
        // The files met both mirrors (the rotation alternates); each that failed was fetched again from the first
        // mirror alone, the bad one, which was then given up, and then from the good one.
        Assert.Contains(t.Logs, l => l.Message.Contains("从单个镜像重新下载", StringComparison.Ordinal));
        Assert.Contains(t.Logs, l => l.Message.Contains("不再使用: " + bad.Url, StringComparison.Ordinal));
        Assert.Contains(UpdateManager.Instance?.m_BadMirrors ?? new HashSet<string> { bad.Url }, u => u == bad.Url);
        // Every downloaded file reached the disk before it was renamed: pieces appended and whole files alike.
        foreach (var path in new[] { "a.txt", "c.bin", "new/n.txt" })
            Assert.Contains(Util.DownloadPath + path + ".Temp", flushed);
    }

    [Fact]
    public void Sizes_beyond_what_the_downloader_fetches_fail_those_files_with_a_clear_error_and_totals_do_not_overflow()
    {
        using var t = new UpdateRunHost();
        using var mirror = t.Mirror();
        t.Configure(mirror);
        t.SetServerList(t.ServerList + "huge/a.bin||9223372036854775807|0123456789abcdef0123456789abcdef\n"
            + "huge/b.bin||2147483648|0123456789abcdef0123456789abcdef\n");
        t.Start();
        t.Until(() => t.Prompts.Count > 0 || t.Finished, "a prompt or the end");

        Assert.False(ProjectManager.m_LaunchError);
        var prompt = Assert.Single(t.Prompts);
        Assert.Contains("huge/", prompt.Content);
        Assert.Contains("is beyond the largest downloadable size (2147483647)", prompt.Content);
        Assert.Equal(long.MaxValue, UpdateManager.Instance!.m_DownLoadTotalSize);
        Assert.Equal(0, mirror.Count("GET", "1.0.1/huge/a.bin") + mirror.Count("HEAD", "1.0.1/huge/a.bin"));
        // The retry fails the same way at once: the user sees the prompt again and may quit.
        t.Prompts.Clear();
        prompt.Right!();
        t.Until(() => t.Prompts.Count > 0, "the prompt again");
        Assert.Contains("largest downloadable size", t.Prompts[0].Content);
    }

    [Fact]
    public void A_wrong_digest_with_a_configured_scrambled_copy_switches_to_the_copy_without_a_prompt()
    {
        using var t = new UpdateRunHost(encrypFileOffset: 7, encrypFileAddMaxLen: 16);
        using var corrupt = t.Mirror();
        corrupt.CorruptFirstGet = true;
        t.Configure(corrupt);
        t.RunToEnd();

        t.AssertNewContent();
        Assert.Empty(t.Prompts);
        Assert.Equal(1, corrupt.Count("GET", "1.0.1/_encrypfile_7_16/a.txt"));
        Assert.Contains(31, t.SubSteps);                                  // the list itself was corrupt first too
    }

    [Fact]
    public void The_scrambled_copy_is_fetched_from_the_start_when_the_configuration_forces_it()
    {
        using var t = new UpdateRunHost(encrypFileOffset: 7, encrypFileAddMaxLen: 16);
        using var m = t.Mirror();
        t.Configure(m);
        t.Root.EncrypFileForce = true;
        t.RunToEnd();

        t.AssertNewContent();
        Assert.All(m.Log.Where(l => l.Method == "GET"), l => Assert.StartsWith("1.0.1/_encrypfile_7_16/", l.Path));
    }

    [Fact]
    public void A_scrambled_list_too_short_to_read_prompts_and_is_fetched_again()
    {
        using var t = new UpdateRunHost(encrypFileOffset: 7, encrypFileAddMaxLen: 16);
        using var m = t.Mirror();
        t.Configure(m);
        t.Root.EncrypFileForce = true;
        var scrambledList = Path.Combine(t.UpdateRoot, UpdateRunHost.NewVersion, "_encrypfile_7_16", "files.txt");
        var good = File.ReadAllBytes(scrambledList);
        File.WriteAllBytes(scrambledList, new byte[] { 1, 2 });
        t.Start();
        t.Until(() => t.Prompts.Count > 0 || t.Finished, "the prompt");
        Assert.False(ProjectManager.m_LaunchError);
        Assert.Contains("md5Code NoEqual", t.Prompts[0].Content);
        File.WriteAllBytes(scrambledList, good);
        t.Prompts[0].Right!();
        t.Until(() => t.Finished, "the update ends");
        t.AssertNewContent();
    }

    [Fact]
    public void A_list_entry_whose_path_leaves_the_data_directory_is_refused_and_nothing_outside_changes()
    {
        using var t = new UpdateRunHost();
        using var m = t.Mirror();
        var outside = Path.Combine(t.Dir, "data", "escape.txt");
        var evil = Path.Combine(t.UpdateRoot, "escape.txt");
        File.WriteAllText(evil, "evil");
        t.SetServerList(t.ServerList + "../../../escape.txt||4|" + Sorvik.Content.UpdateFileScrambler.Md5("evil"u8) + "\n");
        t.Configure(m);
        t.RunToEnd();

        t.AssertNewContent();
        Assert.False(File.Exists(outside));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(Util.DataPath.TrimEnd('/'))!, "escape.txt", SearchOption.AllDirectories));
        Assert.Equal(0, m.Log.Count(l => l.Path.Contains("escape", StringComparison.Ordinal)));
        Assert.Contains(t.Logs, l => l.Type == LogType.Error && l.Message.Contains("../../../escape.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_data_file_list_resets_the_data_directory_instead_of_failing_every_start()
    {
        using var t = new UpdateRunHost();
        using var m = t.Mirror();
        t.Configure(m);
        t.RunToEnd();
        File.WriteAllText(Util.DataPath + AppConst.FilesName, "broken line without fields\n");
        t.RunToEnd();

        t.AssertNewContent();
        Assert.Contains(t.Logs, l => l.Message.Contains("文件列表已损坏", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_file_the_server_no_longer_lists_is_deleted_also_when_nothing_is_downloaded()
    {
        using var t = new UpdateRunHost();
        using var m = t.Mirror();
        t.Configure(m);
        t.RunToEnd();
        // The data directory lists a file the server does not: it is damaged, so the list is fetched and it goes.
        var extra = "extra.bin";
        File.WriteAllBytes(Util.DataPath + extra, new byte[3]);
        File.AppendAllText(Util.DataPath + AppConst.FilesName, extra + "|c|5|d\n");
        t.RunToEnd();

        Assert.Null(t.DataFile(extra));
        t.AssertNewContent();
    }

    [Fact]
    public void Files_left_in_the_download_folder_are_reused_only_when_size_and_digest_match()
    {
        using var t = new UpdateRunHost();
        using var m = t.Mirror();
        t.Configure(m);
        Directory.CreateDirectory(Util.DataPath);
        // A run for the same target was interrupted: one accepted file is right, one has the right size but bad bytes.
        var target = UpdateRunHost.NewVersion;
        Directory.CreateDirectory(Util.DownloadPath + "new");
        File.WriteAllBytes(Util.DownloadPath + "new/n.txt", t.NewFiles["new/n.txt"]);
        var bad = (byte[])t.NewFiles["a.txt"].Clone();
        bad[0] ^= 1;
        File.WriteAllBytes(Util.DownloadPath + "a.txt", bad);
        // Step 50 resets the empty data directory (and the target file with it): write it after that step, as a
        // start after an interrupted run would find it.
        LaunchHost.Hook("ProjectManager.CheckNeedUpdateFiles", Sorvik.Lua.HotFix.HotFixFlag.Before, (_, _) =>
        {
            File.WriteAllText(Util.DataPath + AppConst.VersionFileName_Update, target);
            return Array.Empty<object?>();
        });
        t.RunToEnd();

        t.AssertNewContent();
        Assert.Equal(0, m.Count("GET", "1.0.1/new/n.txt"));
        Assert.Equal(1, m.Count("GET", "1.0.1/a.txt"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_mobile_connection_the_user_is_asked_first_and_a_decline_quits_without_committing(bool accept)
    {
        using var t = new UpdateRunHost(network: NetworkReachability.ReachableViaCarrierDataNetwork);
        using var m = t.Mirror();
        t.Configure(m);
        t.Start();
        t.Until(() => t.Prompts.Count > 0 || t.Finished, "the mobile-connection prompt");
        var prompt = t.Prompts.Single();
        Assert.Equal("流量提醒", prompt.Title);
        Assert.False(prompt.IsSingle);
        long total = t.NewFiles["a.txt"].Length + t.NewFiles["c.bin"].Length + t.NewFiles["new/n.txt"].Length;
        Assert.Equal("本次更新" + Util.ConverToSizeUnit(total * 2 / 3) + "，是否继续？", prompt.Content);
        if (accept)
        {
            prompt.Right!();
            t.Until(() => t.Finished, "the update ends");
            t.AssertNewContent();
            Assert.Contains(7, t.SubSteps);
            return;
        }
        prompt.Left!();
        t.Host.RunFrames(30);
        Assert.True(Application.IsQuitting || t.Host.QuitRequested);
        Assert.Contains(8, t.SubSteps);
        Assert.False(t.Finished);
        Assert.Equal(UpdateRunHost.OldVersion, File.ReadAllText(Util.DataPath + AppConst.VersionFileName));
        Assert.Equal(0, m.Log.Count(l => l.Method == "GET" && l.Path != "1.0.1/files.txt"));
    }

    [Fact]
    public void A_new_version_with_nothing_to_download_still_writes_the_list_and_version_without_a_run()
    {
        using var t = new UpdateRunHost(new Dictionary<string, byte[]?>());
        using var m = t.Mirror();
        t.Configure(m);
        t.RunToEnd();

        t.AssertNewContent();
        Assert.DoesNotContain(1, t.SubSteps);
        Assert.Equal(new[] { "1.0.1/files.txt" }, m.Log.Where(l => l.Method == "GET").Select(l => l.Path));
        Assert.Contains(t.Logs, l => l.Message == "下载文件数:0");
    }
}
