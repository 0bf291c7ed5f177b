// One whole-file GET with its attempts over the mirrors, its body streamed into the download's target.
using System.Globalization;

public static partial class DownloadManager
{
    /// <summary>
    /// Fetches the whole file in one request whose body goes straight into the target as it arrives: the file
    /// (replaced at each attempt, flushed to disk when complete), or the memory target of a memory download; nothing
    /// else holds the body. A failed request is sent again to the next mirror, from byte 0; every failure counts, a
    /// stall too. A body of the wrong size fails at once, and so does one longer than the expected size or the memory
    /// bound (its request stops reading there). A target that cannot be written fails the element at once with
    /// "Write File Error:". Owned by its <see cref="Downloader_Single"/>; main thread.
    /// </summary>
#pragma warning disable CA1001 // the element closes its sink itself when the body ends, fails or is reset
    internal sealed class DownloadEle_Single : DownloadEle
#pragma warning restore CA1001
    {
        /// <summary>Expected body length; 0 or less accepts any length.</summary>
        public long m_needSize;
        /// <summary>Most bytes a body of unknown size may have (a memory target's bound); 0 or less: no bound.</summary>
        public long m_maxSize;
        /// <summary>The memory target, or none.</summary>
        public MemoryStream? m_memTarget;
        /// <summary>The target file, or none.</summary>
        public string? m_fileName;
        /// <summary>The body's bytes of a download with neither target, once complete.</summary>
        public byte[]? m_data;
        private Stream? m_sink;
        private string? m_writeError;
        /// <summary>The target could not be written (the strategy resets and fails).</summary>
        public bool m_WriteFailed;

        public DownloadEle_Single(UrlGenerate urlGen, string dataUrl, long needSize, MemoryStream? memTarget = null, string? fileName = null,
            long maxSize = 0) : base(urlGen, dataUrl)
        {
            m_needSize = needSize;
            m_memTarget = memTarget;
            m_fileName = string.IsNullOrEmpty(fileName) ? null : fileName;
            m_maxSize = maxSize;
            Request();
        }

        protected override MyWebRequest CreateRequest()
        {
            Log_Update("下载因子(单文件) 生成下载请求：" + m_FileUrl);
            var request = MyWebRequest.Get(m_FileUrl);
            request.MaxBodyBytes = m_needSize > 0 ? m_needSize : m_maxSize;
            try
            {
                request.SetStreamingTarget(OpenSink());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Sent all the same, aborted at once: the failure is taken when the element is next polled.
                m_WriteFailed = true;
                m_writeError = "Write File Error:" + e.Message;
                request.Abort();
            }
            return request;
        }

        // The target emptied for a new attempt: the body always starts at byte 0.
        private Stream OpenSink()
        {
            CloseSink();
            m_WriteFailed = false;
            m_writeError = null;
            if (m_memTarget != null)
            {
                m_memTarget.SetLength(0);
                return m_sink = m_memTarget;
            }
            if (m_fileName != null) return m_sink = new FileStream(m_fileName, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
            return m_sink = new MemoryStream();
        }

        private void CloseSink()
        {
            if (m_sink != null && !ReferenceEquals(m_sink, m_memTarget)) m_sink.Dispose();
            m_sink = null;
        }

        private long SinkLength => m_sink == null ? 0 : ReferenceEquals(m_sink, m_memTarget) ? m_memTarget!.Length : m_sink.Position;

        protected override void Evaluate()
        {
            var request = m_Request!;
            if (m_writeError != null || (request.error?.StartsWith("Write File Error:", StringComparison.Ordinal) ?? false))
            {
                FailWrite(m_writeError ?? request.error!);
                return;
            }
            if (request.isBodyTooLarge)
            {
                long announced = request.m_Request.TotalBytes;
                FailSize(announced > 0 ? announced : SinkLength + 1);
                return;
            }
            m_error = request.error;
            if (m_error != null)
            {
                CountFailureAndRetry("下载因子(单文件)");
                return;
            }
            long length = SinkLength;
            if (m_needSize > 0 && m_needSize != length)
            {
                FailSize(length);
                return;
            }
            try
            {
                if (m_sink is FileStream file)
                {
                    file.Flush(true);
                    s_Flushed?.Invoke(m_fileName!);
                }
                else if (m_sink is MemoryStream own && !ReferenceEquals(own, m_memTarget))
                {
                    m_data = own.ToArray();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FailWrite("Write File Error:" + e.Message);
                return;
            }
            CloseSink();
            ReturnMirrorIfFast();
            request.Dispose();
            m_Request = null;
            m_IsFinish = true;
        }

        private void FailWrite(string error)
        {
            m_error = error;
            m_WriteFailed = true;
            CloseSink();
            m_Request?.Dispose();
            m_Request = null;
            m_IsFail = true;
        }

        protected override void FailSize(long length)
        {
            Util.TLog(string.Format(CultureInfo.InvariantCulture, "下载因子(单文件) 下载数据大小和设定不一致 {0} {1}", length, m_needSize));
            m_error = string.Format(CultureInfo.InvariantCulture, "DownLoad(S) Size Error: {0} {1}", length, m_needSize);
            m_data = null;
            m_memTarget?.SetLength(0);
            CloseSink();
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
            CloseSink();
            m_data = null;
        }
    }
}
