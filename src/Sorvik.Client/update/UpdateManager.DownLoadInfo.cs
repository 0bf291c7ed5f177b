// One file of an update run: its transfer into the download folder and the checks that accept it.
using System.Globalization;

public partial class UpdateManager
{
    /// <summary>
    /// Downloads one list entry into "&lt;download folder&gt;/&lt;path&gt;.Temp", checks size and digest (descrambling the
    /// scrambled copy first when that is fetched), and moves the accepted file onto its final name in the download
    /// folder. A plain file with the wrong digest switches to the scrambled copy once when the configuration offers
    /// one. Driven by the update driver's poller through <see cref="Instance"/>; main thread.
    /// </summary>
    public class DownLoadInfo
    {
        public ResourceData m_Data;
        /// <summary>Download folder plus the list path: the accepted file's name.</summary>
        public string m_DownLoadFileName;
        /// <summary>The same with ".Temp": where the transfer writes.</summary>
        public string m_DownLoadFileName_Temp;
        public DownloadManager.DownloadFile? m_dlFile;
        public bool m_IsFail;
        public string? m_error;
        /// <summary>The next retry starts a fresh transfer instead of resuming the failed one.</summary>
        public bool m_NeedReset;
        /// <summary>The scrambled copy is fetched.</summary>
        public bool m_IsEncryp;
        /// <summary>After a digest failure: the one mirror the file is fetched from now; none while mirrors are mixed.</summary>
        public string? m_SingleMirror;
        /// <summary>Mirrors whose copy of this file failed its digest since the last failure shown.</summary>
        public HashSet<string> m_TriedMirrors = new(StringComparer.Ordinal);

        /// <summary>The largest file the downloader fetches: its lengths are 32-bit.</summary>
        public const long MaxFileSize = int.MaxValue;

        public DownLoadInfo(ResourceData data)
        {
            m_Data = data ?? throw new ArgumentNullException(nameof(data));
            m_DownLoadFileName = JoinUnder(Util.DownloadPath, data.mFileName);
            m_DownLoadFileName_Temp = m_DownLoadFileName + ".Temp";
            m_IsEncryp = Root.EncrypFileForce;
            makeDownload();
        }

        private static ProjectManager Root => ProjectManager.Instance ?? throw new InvalidOperationException("the update needs the root object");

        private static UpdateManager Driver => Instance ?? throw new InvalidOperationException("no update run is under way");

        /// <summary>Starts a fresh transfer from byte 0 (the older ".Temp" file is deleted first).</summary>
        public void makeDownload()
        {
            var root = Root;
            var url = ProjectManager.m_Version_Web + (root.isLowres ? "_lowres/" : "/") + (m_IsEncryp ? root.EncrypFilePath : "")
                + EscapeListPath(m_Data.mFileName);
            long size = m_Data.mSize + (m_IsEncryp ? root.GetDecodeUpdateFileAddLen(m_Data.mMD5) : 0);
            m_dlFile?.Dispose();
            if (m_Data.mSize > MaxFileSize || size > MaxFileSize)
            {
                // Beyond what a download can carry: the file fails at once, and again at each retry, with a clear text.
                m_dlFile = null;
                m_IsFail = true;
                m_NeedReset = true;
                m_error = string.Format(CultureInfo.InvariantCulture, "FileSize({0}) is beyond the largest downloadable size ({1})", m_Data.mSize, MaxFileSize);
                LaunchLog.Error(string.Format(CultureInfo.InvariantCulture, "下载出错! File:{0} Error:{1}", m_Data.mFileName, m_error));
                return;
            }
            m_dlFile = new DownloadManager.DownloadFile(1);
            if (m_SingleMirror != null) m_dlFile.SetAddUrl(m_SingleMirror);
            else m_dlFile.SetAddUrl(Driver.m_UrlGenerate);
            m_dlFile.StartDownloadFile(url, size, m_DownLoadFileName_Temp);
            Log_Update("生成下载对象:" + url);
        }

        /// <summary>One poll: true once the file is complete and accepted under its final name.</summary>
        public bool Check()
        {
            if (m_IsFail || m_dlFile == null) return false;
            if (m_dlFile.Check()) return CheckFinish();
            if (m_dlFile.m_IsFail)
            {
                m_IsFail = true;
                m_error = m_dlFile.m_error;
            }
            return false;
        }

        public bool CheckFinish()
        {
            if (!CheckFile()) return false;
            if (m_error == null)
            {
                LaunchAssist.MoveFile(m_DownLoadFileName_Temp, m_DownLoadFileName);
                Driver.RestoreThreadNum(GetThreadNum());
                return true;
            }
            m_IsFail = true;
            m_NeedReset = true;
            Driver.RestoreThreadNum(GetThreadNum() - 1);
            LaunchLog.Error(string.Format(CultureInfo.InvariantCulture, "下载出错! File:{0} Error:{1}", m_Data.mFileName, m_error));
            return false;
        }

        /// <summary>
        /// The acceptance checks; sets <see cref="m_error"/> on a failure. False only after a switch to the scrambled
        /// copy (a new transfer runs).
        /// </summary>
        public bool CheckFile()
        {
            var root = Root;
            if (m_IsEncryp)
            {
                var bytes = FileTool.readBytesFromFile(m_DownLoadFileName_Temp);
                if (bytes == null)
                {
                    m_error = "readBytesFromFile Error:" + FileTool.GetLastException_Message();
                    return true;
                }
                if (!root.DecodeUpdateFile(ref bytes, m_Data.mMD5))
                {
                    m_error = "DecodeUpdateFile Error";
                    return true;
                }
                if (!FileTool.writeBytesToFile(m_DownLoadFileName_Temp, bytes, false))
                {
                    m_error = "Write File Error:" + FileTool.GetLastException_Message();
                    return true;
                }
            }
            long size = FileTool.getFileSize(m_DownLoadFileName_Temp);
            if (size == m_Data.mSize)
            {
                var md5 = Util.md5file(m_DownLoadFileName_Temp);
                if (!string.Equals(md5, m_Data.mMD5, StringComparison.Ordinal))
                {
                    if (!m_IsEncryp && root.EncrypFileOffset > 0)
                    {
                        LogWarn_Update("切换加密版下载:" + m_Data.mFileName);
                        m_IsEncryp = true;
                        Driver.RestoreThreadNum(GetThreadNum() - 1);
                        makeDownload();
                        return false;
                    }
                    if (RetryFromOneMirror()) return false;
                    m_error = string.Format(CultureInfo.InvariantCulture, "md5Code NoEqual!\nisEncryp:{0}\n({1})\n({2})", m_IsEncryp, md5, m_Data.mMD5);
                }
            }
            else
            {
                m_error = string.Format(CultureInfo.InvariantCulture, "FileSize({0}) != needSize({1}) isEncryp:{2}", size, m_Data.mSize, m_IsEncryp);
            }
            return true;
        }

        /// <summary>
        /// After a digest failure: a copy fetched from one mirror alone that failed gives that mirror up for the run;
        /// then the file is fetched again from the next mirror (in list order) that is neither given up nor tried for
        /// it, and true is answered. False once every mirror has been tried: the failure is shown, and a retry mixes the
        /// mirrors left again.
        /// </summary>
        private bool RetryFromOneMirror()
        {
            var driver = Driver;
            if (m_SingleMirror != null)
            {
                m_TriedMirrors.Add(m_SingleMirror);
                driver.GiveUpMirror(m_SingleMirror);
            }
            var next = AppConst.UpdateUrlList.FirstOrDefault(u => !m_TriedMirrors.Contains(u) && !driver.m_BadMirrors.Contains(u));
            if (next == null || (m_SingleMirror == null && AppConst.UpdateUrlList.Count < 2))
            {
                m_SingleMirror = null;
                m_TriedMirrors.Clear();
                return false;
            }
            LogWarn_Update("校验失败, 从单个镜像重新下载:" + m_Data.mFileName + " " + next);
            m_SingleMirror = next;
            driver.RestoreThreadNum(GetThreadNum() - 1);
            makeDownload();
            return true;
        }

        /// <summary>A failed file starts again: a fresh transfer after a failed check, else the transfer resumes.</summary>
        public void ReTry()
        {
            if (!m_IsFail) return;
            m_IsFail = false;
            m_error = null;
            if (m_NeedReset)
            {
                m_NeedReset = false;
                makeDownload();
            }
            else
            {
                m_dlFile?.ReTry();
            }
        }

        /// <summary>Lets the transfer take spare slots from the pool or give idle ones back (not while failed).</summary>
        public void AddOrRecyThread(ref int num)
        {
            if (!m_IsFail) m_dlFile?.AddOrRecyThread(ref num);
        }

        public long GetDownloadSize() => m_dlFile?.GetDownloadSize() ?? 0;

        public int GetThreadNum() => m_dlFile?.GetThreadNum() ?? 0;

        public Dictionary<string, int> GetDownloadingUrlList() => m_dlFile?.GetDownloadingUrlList() ?? new Dictionary<string, int>();

        /// <summary>Each part of a list path escaped for a URL ("a b/c#d" → "a%20b/c%23d"); the "/" between parts kept.</summary>
        internal static string EscapeListPath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
    }
}
