// One byte-range piece of a piece download with its attempts over the piece mirrors.
using System.Globalization;

public static partial class DownloadManager
{
    /// <summary>
    /// Fetches the bytes <see cref="m_dataStart"/> to <see cref="m_dataEnd"/> (inclusive) into its own buffer. A
    /// request that stalls keeps what it received and the next attempt asks another mirror only for the rest, without
    /// using up an attempt; other failures are counted as for every element; a wrong length fails the piece at once.
    /// Owned by its <see cref="Downloader_Piece"/>; main thread.
    /// </summary>
#pragma warning disable CA1001 // its memory stream holds no unmanaged resource; the element drops it when the piece ends
    internal sealed class DownloadEle_Piece : DownloadEle
#pragma warning restore CA1001
    {
        public long m_dataStart;
        public long m_dataEnd;
        public long m_size;
        /// <summary>The piece buffer, filled from its start; its capacity is the piece's size once it holds bytes.</summary>
        public MemoryStream m_memStream = new();

        /// <summary>The piece cut to follow this one over its connection, or none.</summary>
        public DownloadEle_Piece? m_Next;

        /// <summary>
        /// A piece whose first request is sent at once, or, with <paramref name="after"/>, to that piece's mirror as soon
        /// as that piece's answer is in.
        /// </summary>
        public DownloadEle_Piece(UrlGenerate urlGen, string dataUrl, long dataStart, long dataEnd, DownloadEle_Piece? after = null)
            : base(urlGen, dataUrl)
        {
            m_dataStart = dataStart;
            m_dataEnd = dataEnd;
            m_size = dataEnd - dataStart + 1;
            Request(after);
        }

        private long Missing => m_size - m_memStream.Length;

        protected override MyWebRequest CreateRequest()
        {
            long first = m_dataStart + m_memStream.Length;
            var request = MyWebRequest.Get(m_FileUrl);
            request.SetRangeHeader(first, m_dataEnd);
            request.SetSteamingMode((int)Missing);
            // A mirror that ignores the range sends the whole file: reading stops once the piece is overfull.
            request.MaxBodyBytes = Missing;
            Log_Update(string.Format(CultureInfo.InvariantCulture, "下载因子(分片) 生成下载请求：{0} {1}-{2}", m_FileUrl, first, m_dataEnd));
            return request;
        }

        protected override void Evaluate()
        {
            var request = m_Request!;
            if (request.isBodyTooLarge)
            {
                long announced = request.m_Request.TotalBytes;
                FailSize(m_memStream.Length + (announced > 0 ? announced : Missing + 1));
                return;
            }
            if (request.isTimeOut)
            {
                long got = request.m_Stream?.Length ?? 0;
                if (got > 0)
                {
                    m_ErrNum--;
                    if (!TakeBody(request)) return;
                    LogWarn_Update(string.Format(CultureInfo.InvariantCulture, "下载因子(分片) 超时但是有数据写入 {0} {1}", got, m_FileUrl));
                }
                if (m_memStream.Length < m_size) m_error = "Time Out";
            }
            else if (request.error != null)
            {
                m_error = request.error;
            }
            else if (!TakeBody(request))
            {
                return;
            }
            if (m_error != null)
            {
                CountFailureAndRetry("下载因子(分片)");
                return;
            }
            request.Dispose();
            m_Request = null;
            if (m_memStream.Length == m_size)
            {
                ReturnMirrorIfFast();
                m_IsFinish = true;
                return;
            }
            FailSize(m_memStream.Length);
        }

        // Takes what the request streamed; more than the piece can still hold fails the piece at once (false). The
        // first bytes of a piece take the request's own buffer over, which the request reserved to the piece's size.
        private bool TakeBody(MyWebRequest request)
        {
            var body = request.m_Stream;
            long n = body?.Length ?? 0;
            if (n == 0) return true;
            if (n > Missing)
            {
                FailSize(m_memStream.Length + n);
                return false;
            }
            if (m_memStream.Length == 0)
            {
                m_memStream.Dispose();
                m_memStream = body!;
                request.m_Stream = null;
                return true;
            }
            if (m_memStream.Capacity < m_size) m_memStream.Capacity = (int)m_size;
            body!.WriteTo(m_memStream);
            return true;
        }

        protected override void FailSize(long length)
        {
            Util.TLog(string.Format(CultureInfo.InvariantCulture, "下载因子(分片) 下载数据大小和设定不一致 {0} {1}", length, m_size));
            m_error = string.Format(CultureInfo.InvariantCulture, "DownLoad(P) Size Error: {0} {1}", length, m_size);
            m_Request?.Dispose();
            m_Request = null;
            m_memStream.SetLength(0);
            m_IsFail = true;
        }

        /// <summary>The piece's bytes; exactly <see cref="m_size"/> of them once finished.</summary>
        public byte[] GetBytes()
        {
            var buffer = m_memStream.GetBuffer();
            return buffer.Length == m_memStream.Length ? buffer : m_memStream.ToArray();
        }

        public override void Dispose()
        {
            base.Dispose();
            m_memStream.Dispose();
        }
    }
}
