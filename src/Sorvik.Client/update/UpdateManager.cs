// The update driver: one update run's downloads into the download folder, its progress, and the commit of the files.
using System.Collections;
using System.Globalization;
using Sorvik.Engine;

/// <summary>
/// Added to the root's scene object by launch step 110 for one update run and destroyed after it. At most
/// <see cref="AppConst.UpdateThreadNum"/> files are in flight while files are started, the largest interleaved with
/// the small ones; once all are started, the spare request slots form a pool lent to the files in flight for more
/// byte-range pieces. Accepted files are then moved into the data directory, each replaced data file first into the
/// backup folder, so an interrupted commit is rolled back by the next start. Main thread: the run is a routine of
/// the launch, the poller a routine on the root, the progress display this component's per-frame work.
/// </summary>
public partial class UpdateManager : Manager
{
    /// <summary>The manager of the current run, set when a run with files starts.</summary>
    public static UpdateManager? Instance;

    /// <summary>Files in flight: started and not yet accepted, failed ones included.</summary>
    public List<DownLoadInfo> m_DownloadingFiles = new();
    public bool m_IsDownLoading;
    /// <summary>The retry prompt is showing.</summary>
    public bool m_isDownLoadFail;
    public long m_DownLoadTotalSize;
    /// <summary>The last fifth of the download that was reported.</summary>
    public long m_LastPostStep;
    /// <summary>Listed sizes of the accepted files, those found already downloaded included.</summary>
    public long m_CurrentDownLoadSize;
    /// <summary>Speed samples of the last 5 seconds, oldest first.</summary>
    public Queue<DownLoadStep> m_DownloadStep = new();
    /// <summary>One mirror rotation shared by every file of the run (over a copy of the mirror list: mirrors given up leave it).</summary>
    public DownloadManager.UrlGenerate m_UrlGenerate = new(new List<string>(AppConst.UpdateUrlList));
    /// <summary>Mirrors whose copy of a file failed its digest when fetched from them alone: not used again in this run.</summary>
    public HashSet<string> m_BadMirrors = new(StringComparer.Ordinal);
    /// <summary>Spare request slots; -1 (no pool) until every file has been started.</summary>
    public int m_CanUseThreadNum = -1;

    /// <summary>Set exactly at each point of the commit (tests of interrupted commits stop the process there).</summary>
    internal static Action<string>? s_CommitPoint;

    public override void LaunchInitialize()
    {
    }

    /// <summary>One update run: the mobile-connection prompt, the downloads, the move of every file into the data directory.</summary>
    public IEnumerator StartUpdate(List<ResourceData> downList)
    {
        ArgumentNullException.ThrowIfNull(downList);
        Util.Log("下载文件数:" + downList.Count.ToString(CultureInfo.InvariantCulture));
        if (downList.Count == 0) yield break;
        Util.PostOssWeb_StartProgress(1);
        Instance = this;
        var root = ProjectManager.Instance ?? throw new InvalidOperationException("the update needs the root object");

        var list = downList.OrderByDescending(d => d.mSize).ToList();
        m_DownLoadTotalSize = SaturatingSum(list.Select(d => d.mSize));

        if ((AppConst.NoWifiUpdateReminder && !Util.IsWifi) || AppConst.EditTestUpdate)
        {
            int choice = 0;
            root.ShowPopBox(root.GetLanguageString(29),
                Util.SafeFormat(root.GetLanguageString(225), Util.ConverToSizeUnit(TwoThirds(m_DownLoadTotalSize))), false,
                () =>
                {
                    Util.PostOssWeb_StartProgress(7);
                    choice = 1;
                },
                () =>
                {
                    Util.PostOssWeb_StartProgress(8);
                    choice = 2;
                    Util.QuitGame();
                },
                root.GetLanguageString(7), root.GetLanguageString(31));
            // A decline quits the application: the run never goes on to the downloads or the commit.
            while (choice != 1) yield return null;
        }

        ProjectManager.ClearBackupPath(true);
        m_IsDownLoading = true;
        m_isDownLoadFail = false;
        StartDownloadCheck();
        Util.PostOssWeb_StartProgress(9);

        int n = list.Count;
        long avg = m_DownLoadTotalSize / n;
        int front = 0, end = n - 1;
        long started = 0;
        for (int i = 0; i < n; i++)
        {
            var entry = started < (long)Int128.Min((Int128)avg * i, long.MaxValue) ? list[front++] : list[end--];
            if (IsDownloaded(entry))
            {
                m_CurrentDownLoadSize = SaturatingAdd(m_CurrentDownLoadSize, entry.mSize);
                continue;
            }
            m_DownloadingFiles.Add(new DownLoadInfo(entry));
            started = SaturatingAdd(started, entry.mSize);
            while (m_DownloadingFiles.Count >= AppConst.UpdateThreadNum && !ProjectManager.m_LaunchError) yield return null;
            if (ProjectManager.m_LaunchError) yield break;
        }

        m_CanUseThreadNum = AppConst.UpdateThreadNum - m_DownloadingFiles.Count;
        // A launch failure (the poller's exception report) ends the run here: nothing is committed.
        while (m_DownloadingFiles.Count > 0 && !ProjectManager.m_LaunchError) yield return null;
        if (ProjectManager.m_LaunchError) yield break;

        m_IsDownLoading = false;
        m_DownloadStep.Clear();
        ReclaimMemory();
        Util.PostOssWeb_StartProgress(100);

        CommitPoint("moving");
        int total = n + 1, moved = 0, lastStep = 0;
        float nextScreenTime = 0;
        foreach (var entry in list)
        {
            var dataFile = JoinUnder(Util.DataPath, entry.mFileName);
            if (FileTool.isExistFile(dataFile))
            {
                LaunchAssist.MoveFile(dataFile, JoinUnder(Util.BackupPath, entry.mFileName));
                CommitPoint("backup " + entry.mFileName);
            }
            LaunchAssist.MoveFile(JoinUnder(Util.DownloadPath, entry.mFileName), dataFile);
            CommitPoint("commit " + entry.mFileName);
            moved++;
            int step = moved * 50 / total;
            if (Time.realtimeSinceStartup > nextScreenTime && step != lastStep)
            {
                lastStep = step;
                nextScreenTime = Time.realtimeSinceStartup + 0.05f;
                var view = UpdateView.Instance;
                if (view != null)
                {
                    view.UpdateDescribe(root.GetLanguageString(223));
                    view.UpdateProgress((float)moved / total);
                }
                yield return null;
            }
        }
        Util.PostOssWeb_StartProgress(110);
        ProjectManager.ClearBackupPath(false);
    }

    /// <summary>
    /// The download folder already holds an accepted copy of the entry: the right size and digest. A copy that does
    /// not match (left by an older run, or damaged) is deleted and fetched again.
    /// </summary>
    private static bool IsDownloaded(ResourceData entry)
    {
        var file = JoinUnder(Util.DownloadPath, entry.mFileName);
        if (!FileTool.isExistFile(file)) return false;
        if (FileTool.getFileSize(file) == entry.mSize && string.Equals(Util.md5file(file), entry.mMD5, StringComparison.Ordinal))
            return true;
        LogWarn_Update("下载目录的文件不符, 重新下载:" + entry.mFileName);
        LaunchAssist.DeleteFile(file, true);
        return false;
    }

    /// <summary>Starts the poller through the root, so that an exception in it is reported as a launch exception.</summary>
    public void StartDownloadCheck()
    {
        var root = ProjectManager.Instance ?? throw new InvalidOperationException("the update needs the root object");
        root.Launch_StartCoroutine(doDownloadCheck());
    }

    /// <summary>Polls every file in flight once per frame, from the last to the first, while the download phase is on.</summary>
    public IEnumerator doDownloadCheck()
    {
        while (m_IsDownLoading)
        {
            for (int i = m_DownloadingFiles.Count - 1; i >= 0; i--)
            {
                var file = m_DownloadingFiles[i];
                if (file.Check())
                {
                    m_CurrentDownLoadSize = SaturatingAdd(m_CurrentDownLoadSize, file.m_Data.mSize);
                    m_DownloadingFiles.RemoveAt(i);
                }
                else if (file.m_IsFail)
                {
                    if (m_isDownLoadFail) continue;
                    m_isDownLoadFail = true;
                    var root = ProjectManager.Instance!;
                    root.ShowPopBox(root.GetLanguageString(25),
                        Util.SafeFormat(root.GetLanguageString(202), file.m_Data.mFileName, file.m_error ?? ""), true,
                        ReTryAll, null, root.GetLanguageString(27), "");
                }
                else if (m_CanUseThreadNum >= 0)
                {
                    file.AddOrRecyThread(ref m_CanUseThreadNum);
                }
            }
            yield return null;
        }
    }

    /// <summary>The retry prompt's button: a new retry generation, every failed file restarted.</summary>
    private void ReTryAll()
    {
        m_isDownLoadFail = false;
        DownloadManager.ResetRetryIndex();
        foreach (var file in m_DownloadingFiles) file.ReTry();
        ReclaimMemory();
    }

    /// <summary>
    /// Gives a mirror up for the rest of the run: its copy of a file, fetched from it alone, failed the digest. It
    /// leaves the shared rotation unless it is the last mirror there.
    /// </summary>
    public void GiveUpMirror(string url)
    {
        if (!m_BadMirrors.Add(url)) return;
        LaunchLog.Error("镜像的文件校验失败, 不再使用: " + url);
        m_UrlGenerate.RemoveUrl(url);
    }

    /// <summary>Bytes received so far by the files in flight.</summary>
    public long GetDownLoadIngSize()
    {
        long sum = 0;
        foreach (var file in m_DownloadingFiles) sum = SaturatingAdd(sum, file.GetDownloadSize());
        return sum;
    }

    /// <summary>Returns slots to the pool (only when <paramref name="num"/> is above 0 and the pool is open).</summary>
    public void RestoreThreadNum(int num)
    {
        if (num > 0 && m_CanUseThreadNum >= 0) m_CanUseThreadNum += num;
    }

    public static void Log_Update(string text)
    {
        if (AppConst.LogUpdate) Util.Log(text);
    }

    public static void LogWarn_Update(string text)
    {
        if (AppConst.LogUpdate) Util.LogWarning(text);
    }

    /// <summary>On every tenth frame of the download phase: sizes, speed, bar and the fifths reported.</summary>
    protected override void Update()
    {
        if (!m_IsDownLoading || m_DownLoadTotalSize == 0 || Time.frameCount % 10 != 0) return;
        long loaded = SaturatingAdd(m_CurrentDownLoadSize, GetDownLoadIngSize());
        float now = Time.realtimeSinceStartup;
        m_DownloadStep.Enqueue(new DownLoadStep(now, loaded));
        while (now - m_DownloadStep.Peek().Time > 5f) m_DownloadStep.Dequeue();
        var first = m_DownloadStep.Peek();
        long speed = now - first.Time > 0 ? Math.Max(0, (long)Math.Floor((double)(loaded - first.DownLoadSize) / (now - first.Time))) : 0;

        var root = ProjectManager.Instance;
        var view = UpdateView.Instance;
        if (root != null && view != null)
        {
            view.UpdateDescribe(root.GetLanguageString(13) + Util.ConverToSizeUnit(TwoThirds(loaded)) + "/"
                + Util.ConverToSizeUnit(TwoThirds(m_DownLoadTotalSize)) + "    " + root.GetLanguageString(24)
                + Util.ConverToSizeUnit(speed) + "/s");
            view.UpdateProgress((float)((double)loaded / m_DownLoadTotalSize));
        }
        long fifth = (long)((Int128)loaded * 100 / m_DownLoadTotalSize / 20);
        if (fifth > m_LastPostStep)
        {
            m_LastPostStep = fifth;
            Util.PostOssWeb_StartProgress((int)Math.Min(fifth * 20, 99));
        }
    }

    protected override void OnDestroy()
    {
        if (m_Overlay != null && !m_Overlay.IsDestroyed) SceneObject.Destroy(m_Overlay);
        m_IsDownLoading = false;
        foreach (var file in m_DownloadingFiles) file.m_dlFile?.Dispose();
        if (Instance == this) Instance = null;
    }

    /// <summary>a + b, held at <see cref="long.MaxValue"/> instead of overflowing (sizes are never negative).</summary>
    internal static long SaturatingAdd(long a, long b) => (long)Int128.Min((Int128)a + b, long.MaxValue);

    internal static long SaturatingSum(IEnumerable<long> values) => values.Aggregate(0L, SaturatingAdd);

    /// <summary>Two thirds of a byte count as the screen shows it, truncating, without overflow.</summary>
    internal static long TwoThirds(long bytes) => (long)((Int128)bytes * 2 / 3);

    internal static void CommitPoint(string what) => s_CommitPoint?.Invoke(what);

    /// <summary>Memory no longer in use is reclaimed at once (after the downloads, after a retry of everything).</summary>
    private static void ReclaimMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
