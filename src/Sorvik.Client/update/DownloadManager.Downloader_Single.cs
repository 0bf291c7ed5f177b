// The whole-file strategy: one element, its body written as the whole target once complete.
public static partial class DownloadManager
{
    /// <summary>
    /// Holds one request slot and one <see cref="DownloadEle_Single"/>, which streams the body into the memory target
    /// or the file itself. A write failure empties the targets; after the caller's retry the element fetches the file
    /// again from byte 0. Main thread.
    /// </summary>
    internal sealed class Downloader_Single : IDownloader
    {
        public bool m_IsFinish;
        public bool m_IsFail;
        public string? m_error;
        public MemoryStream? m_memStream;
        public string? m_FileName;
        public DownloadEle_Single m_DownloadEle;

        public Downloader_Single(DownloadHeader head, MemoryStream? memStream, string? fileName, long maxMemory = 0)
        {
            m_memStream = memStream;
            m_FileName = fileName;
            m_DownloadEle = new DownloadEle_Single(head, head.m_dataUrl, head.m_size, memStream, fileName, memStream != null ? maxMemory : 0);
        }

        public bool Check()
        {
            if (m_IsFinish) return true;
            if (m_IsFail) return false;
            if (m_DownloadEle.Check()) return WriteData();
            if (m_DownloadEle.m_IsFail)
            {
                m_IsFail = true;
                m_error = m_DownloadEle.m_error;
                if (m_DownloadEle.m_WriteFailed) Reset();
            }
            return false;
        }

        private bool WriteData()
        {
            // The body is in its target already (streamed, a file flushed to disk).
            Log_Update("写入数据(单文件):" + m_FileName);
            m_DownloadEle.Dispose();
            m_IsFinish = true;
            return true;
        }

        private void Reset()
        {
            m_memStream?.SetLength(0);
            if (!string.IsNullOrEmpty(m_FileName)) LaunchAssist.DeleteFile(m_FileName, false);
        }

        public void ReTry()
        {
            m_IsFail = false;
            m_error = null;
            m_DownloadEle.ReTry();
        }

        public Dictionary<string, int> GetDownloadingUrlList()
        {
            var result = new Dictionary<string, int>(StringComparer.Ordinal);
            if (m_DownloadEle.m_Url != null) result[m_DownloadEle.m_Url] = 1;
            return result;
        }

        public int GetThreadNum() => 1;

        public void AddOrRecyThread(ref int num)
        {
        }

        public float GetDownloadProgress() => m_IsFinish ? 1f : m_DownloadEle.GetDownloadProgress();

        public long GetDownloadSize() => m_IsFinish && m_DownloadEle.m_needSize > 0 ? m_DownloadEle.m_needSize : m_DownloadEle.m_DownloadedBytes;

        public bool IsFail() => m_IsFail;

        public string GetFailError() => m_error ?? "";

        public void Dispose() => m_DownloadEle.Dispose();
    }
}
