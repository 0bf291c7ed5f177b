// One polled download of one file from a list of mirrors, into memory or into a file.
public static partial class DownloadManager
{
    /// <summary>
    /// Calling order: constructor, one <see cref="SetAddUrl(List{string})"/>, one start operation (which polls once),
    /// then <see cref="Check"/> once per frame until it answers true or <see cref="m_IsFail"/> is set; after a failure
    /// the caller may <see cref="ReTry"/> and poll on. Owns its header, its strategy and every request and buffer
    /// below them; a generator given by the caller is only referenced. Main thread.
    /// </summary>
#pragma warning disable CA1001 // its memory stream holds no unmanaged resource; the download drops it when it ends
    public class DownloadFile
#pragma warning restore CA1001
    {
        /// <summary>The download is in its failed state (its own retries are spent).</summary>
        public bool m_IsFail;
        /// <summary>The error text of that failure.</summary>
        public string? m_error;
        internal UrlGenerate? m_UrlGen;
        /// <summary>Request slots given at construction.</summary>
        public int m_outThreadNum;
        public float m_lastDownloadProgress;
        public long m_lastDownloadSize;
        internal MemoryStream? m_memStream;
        /// <summary>Most bytes the memory target may take (<see cref="AppConst.WebFileMaxBytes"/> when started).</summary>
        internal long m_maxMemory;
        internal string? m_FileName;
        internal DownloadHeader? m_head;
        internal IDownloader? m_downloader;

        public DownloadFile(int threadNum) => m_outThreadNum = threadNum;

        public void SetAddUrl(string url) => m_UrlGen = new UrlGenerate(url);

        public void SetAddUrl(List<string> urlList) => m_UrlGen = new UrlGenerate(urlList);

        /// <summary>Shares the caller's generator (the update driver gives every file of a run the same one).</summary>
        public void SetAddUrl(UrlGenerate urlGen) => m_UrlGen = urlGen;

        /// <summary>Starts a download of <paramref name="dataUrl"/> into a memory buffer of its own, size unknown.</summary>
        public void StartDownload(string dataUrl)
        {
            m_memStream = new MemoryStream();
            m_maxMemory = AppConst.WebFileMaxBytes;
            m_head = new DownloadHeader(MirrorSource(), dataUrl, 0);
            m_UrlGen = m_head;
            Check();
        }

        /// <summary>
        /// Starts a download of <paramref name="dataUrl"/> into <paramref name="fileName"/> (an older file of that name
        /// is deleted first, its folder created), expected size <paramref name="size"/> (0 or less: unknown).
        /// </summary>
        public void StartDownloadFile(string dataUrl, long size, string? fileName)
        {
            m_FileName = fileName;
            if (!string.IsNullOrEmpty(fileName))
            {
                LaunchAssist.DeleteFile(fileName, false);
                LaunchAssist.CreateFileDirectory(fileName, true);
            }
            m_head = new DownloadHeader(MirrorSource(), dataUrl, size);
            m_UrlGen = m_head;
            Check();
        }

        private UrlGenerate MirrorSource()
            => m_UrlGen ?? throw new InvalidOperationException("a download needs its mirrors (SetAddUrl) before it starts");

        /// <summary>One poll: true once the download is complete; false while it runs and after a failure.</summary>
        public bool Check()
        {
            if (m_IsFail || m_head == null) return false;
            if (!m_head.Check())
            {
                if (m_head.m_IsFail)
                {
                    m_IsFail = true;
                    m_error = m_head.m_error;
                }
                return false;
            }
            if (m_downloader == null)
            {
                if (m_memStream != null && m_maxMemory > 0 && m_head.m_size > m_maxMemory)
                {
                    // A mirror announcing more than memory may take: refused before any byte of the body is read.
                    m_IsFail = true;
                    m_error = string.Format(System.Globalization.CultureInfo.InvariantCulture, "DownLoad(S) Size Error: {0} {1}", m_head.m_size, m_maxMemory);
                    Util.LogWarning("下载 " + m_head.m_dataUrl + ": " + m_head.m_size + " bytes announced, more than the bound of " + m_maxMemory + " bytes kept in memory");
                    return false;
                }
                // The reservation follows the size a mirror announced, but never more than one body may reserve.
                if (m_memStream != null && m_head.m_size > 0)
                    m_memStream.Capacity = (int)Math.Min(m_head.m_size, Sorvik.Engine.HttpService.InitialBodyCapacityLimit);
                m_downloader = m_head.m_enablePiece
                    ? new Downloader_Piece(this, m_head, m_memStream, m_FileName, m_outThreadNum)
                    : new Downloader_Single(m_head, m_memStream, m_FileName, m_maxMemory);
            }
            if (m_downloader.Check()) return true;
            if (m_downloader.IsFail())
            {
                m_IsFail = true;
                m_error = m_downloader.GetFailError();
            }
            return false;
        }

        /// <summary>After a failure: the probes when they failed, else the strategy's failed parts; the shown progress restarts.</summary>
        public void ReTry()
        {
            if (!m_IsFail) return;
            m_IsFail = false;
            m_error = null;
            if (m_head != null && m_head.ReTry()) return;
            m_lastDownloadProgress = 0;
            m_lastDownloadSize = 0;
            m_downloader?.ReTry();
        }

        /// <summary>A copy of the memory target's bytes; none for a file download.</summary>
        public byte[]? GetData() => m_memStream?.ToArray();

        /// <summary>Releases the memory target and stops every request still running.</summary>
        public void Dispose()
        {
            m_head?.Dispose();
            m_downloader?.Dispose();
            m_memStream?.Dispose();
            m_memStream = null;
        }

        public Dictionary<string, int> GetDownloadingUrlList() => m_downloader?.GetDownloadingUrlList() ?? new Dictionary<string, int>();

        public int GetThreadNum() => m_downloader?.GetThreadNum() ?? m_outThreadNum;

        public void AddOrRecyThread(ref int num) => m_downloader?.AddOrRecyThread(ref num);

        public float GetDownloadProgress()
        {
            if (m_downloader == null) return 0f;
            m_lastDownloadProgress = Math.Max(m_lastDownloadProgress, m_downloader.GetDownloadProgress());
            return m_lastDownloadProgress;
        }

        public long GetDownloadSize()
        {
            if (m_downloader == null) return 0;
            m_lastDownloadSize = Math.Max(m_lastDownloadSize, m_downloader.GetDownloadSize());
            return m_lastDownloadSize;
        }
    }
}
