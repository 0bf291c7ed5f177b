// One whole-file GET with its attempts over the mirrors.
using System.Globalization;

namespace Tessaril;

public static partial class DownloadManager
{
    /// <summary>
    /// Fetches the whole file in one request; a failed request is sent again to the next mirror, from byte 0 (a stall
    /// after some bytes does not count as an attempt); a body of the wrong size fails at once. Owned by its
    /// <see cref="Downloader_Single"/>; main thread.
    /// </summary>
    internal sealed class DownloadEle_Single : DownloadEle
    {
        /// <summary>Expected body length; 0 or less accepts any length.</summary>
        public long m_needSize;
        public byte[]? m_data;

        public DownloadEle_Single(UrlGenerate urlGen, string dataUrl, long needSize) : base(urlGen, dataUrl)
        {
            m_needSize = needSize;
            Request();
        }

        protected override MyWebRequest CreateRequest()
        {
            Log_Update("下载因子(单文件) 生成下载请求：" + m_FileUrl);
            return MyWebRequest.Get(m_FileUrl);
        }

        protected override long RequestCapacity => m_needSize;

        protected override void OnStalled()
        {
            if (m_DownloadedBytes > 0) m_ErrNum--;
        }

        protected override void Evaluate()
        {
            var request = m_Request!;
            m_error = request.error;
            if (m_error != null)
            {
                CountFailureAndRetry("下载因子(单文件)");
                return;
            }
            m_data = request.GetData() ?? Array.Empty<byte>();
            if (m_needSize <= 0 || m_needSize == m_data.Length)
            {
                ReturnMirrorIfFast();
                request.Dispose();
                m_Request = null;
                m_IsFinish = true;
                return;
            }
            FailSize(m_data.Length);
        }

        protected override void FailSize(long length)
        {
            Util.TLog(string.Format(CultureInfo.InvariantCulture, "下载因子(单文件) 下载数据大小和设定不一致 {0} {1}", length, m_needSize));
            m_error = string.Format(CultureInfo.InvariantCulture, "DownLoad(S) Size Error: {0} {1}", length, m_needSize);
            m_data = null;
            m_Request?.Dispose();
            m_Request = null;
            m_IsFail = true;
        }

        protected override void OnReTry() => m_data = null;

        /// <summary>Share of the body received by the current request, 0 to 1.</summary>
        public float GetDownloadProgress() => m_Request == null ? (m_IsFinish ? 1f : 0f) : m_Request.downloadProgress / 100f;

        public override void Dispose()
        {
            base.Dispose();
            m_data = null;
        }
    }
}
