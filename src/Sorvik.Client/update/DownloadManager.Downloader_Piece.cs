// The piece strategy: byte-range pieces from several mirrors at once, written strictly in file order.
using System.Globalization;

public static partial class DownloadManager
{
    /// <summary>
    /// Cuts the file into pieces of <see cref="Download_Piece_Size"/> + 1 bytes, one request slot each; a finished
    /// piece gives its slot back for the next cut. Each running piece has the next piece cut behind it, its request
    /// queued on the same connection, so the connection goes on at once when the piece's answer is in instead of
    /// waiting for the next poll; that follower takes over the slot when its predecessor is seen finished. Pieces are written (memory target and/or file) as soon as they are
    /// finished and contiguous from the front, and then released. A write failure resets the strategy: the targets
    /// are emptied and, after the caller's retry, the file is fetched again from byte 0. Main thread.
    /// </summary>
    internal sealed class Downloader_Piece : IDownloader
    {
        public DownloadFile m_dlFile;
        public bool m_IsFail;
        public string? m_error;
        public long m_size;
        /// <summary>Idle request slots.</summary>
        public int m_ThreadNum;
        public MemoryStream? m_memStream;
        public string? m_FileName;
        public DownloadHeader m_head;
        /// <summary>Every piece not yet written, in file order.</summary>
        public Queue<DownloadEle_Piece> m_DownloadEleQueue = new();
        /// <summary>The pieces whose requests still run.</summary>
        public List<DownloadEle_Piece> m_DownloadingEleList = new();
        public long m_finishDataSize;
        public long m_downloadingSize;
        public long m_maxLastSize;
        /// <summary>First byte not yet given to a piece.</summary>
        public long m_CurDownloadStart;

        public Downloader_Piece(DownloadFile dlFile, DownloadHeader head, MemoryStream? memStream, string? fileName, int threadNum)
        {
            m_dlFile = dlFile;
            m_head = head;
            m_size = head.m_size;
            m_memStream = memStream;
            m_FileName = fileName;
            m_ThreadNum = threadNum;
        }

        private bool CanCut => m_CurDownloadStart < m_size;

        private void CutPiece() => m_DownloadingEleList.Add(NewPiece(null));

        private DownloadEle_Piece NewPiece(DownloadEle_Piece? after)
        {
            long last = Math.Min(m_CurDownloadStart + Download_Piece_Size, m_size - 1);
            var piece = new DownloadEle_Piece(m_head, m_head.m_dataUrl, m_CurDownloadStart, last, after);
            m_DownloadEleQueue.Enqueue(piece);
            m_CurDownloadStart = last + 1;
            return piece;
        }

        // Every running piece without a follower gets one while pieces are left to cut.
        private void CutFollowers()
        {
            foreach (var piece in m_DownloadingEleList)
            {
                if (!CanCut) return;
                if (piece.m_Next == null && piece.m_Request is { isDone: false }) piece.m_Next = NewPiece(piece);
            }
        }

        public bool Check()
        {
            if (m_IsFail) return false;
            if (!checkDownloadEle()) return false;
            if (!writeFinishData()) return false;
            if (m_DownloadEleQueue.Count > 0 || CanCut) return false;
            if (!m_flushed && !string.IsNullOrEmpty(m_FileName))
            {
                // The appended pieces reach the disk before anyone renames or commits the file.
                if (!FlushToDisk(m_FileName, out var error))
                {
                    m_error = "Write File Error:" + error;
                    m_IsFail = true;
                    Reset();
                    return false;
                }
                m_flushed = true;
            }
            return true;
        }

        private bool m_flushed;

        // False when a piece has failed (the strategy fails with its error).
        private bool checkDownloadEle()
        {
            m_downloadingSize = 0;
            for (int i = m_DownloadingEleList.Count - 1; i >= 0; i--)
            {
                var piece = m_DownloadingEleList[i];
                if (piece.Check())
                {
                    m_finishDataSize += piece.m_size;
                    if (piece.m_Next != null)
                    {
                        // The follower is running (or done) already: it holds the slot now and is polled from here on.
                        m_DownloadingEleList[i] = piece.m_Next;
                        piece.m_Next.StartWatching();
                        piece.m_Next = null;
                        m_downloadingSize += m_DownloadingEleList[i].m_DownloadedBytes;
                    }
                    else
                    {
                        m_DownloadingEleList.RemoveAt(i);
                        m_ThreadNum++;
                    }
                }
                else if (piece.m_IsFail)
                {
                    m_IsFail = true;
                    m_error = piece.m_error;
                }
                else
                {
                    m_downloadingSize += piece.m_DownloadedBytes;
                }
            }
            if (m_IsFail) return false;
            while (m_ThreadNum > 0 && CanCut)
            {
                CutPiece();
                m_ThreadNum--;
            }
            CutFollowers();
            return true;
        }

        private bool writeFinishData()
        {
            while (m_DownloadEleQueue.Count > 0 && m_DownloadEleQueue.Peek().m_IsFinish)
            {
                var piece = m_DownloadEleQueue.Peek();
                Log_Update(string.Format(CultureInfo.InvariantCulture, "写入数据:{0} {1}-{2}", m_FileName, piece.m_dataStart, piece.m_dataEnd));
                var bytes = piece.GetBytes();
                m_memStream?.Write(bytes, 0, (int)piece.m_size);
                if (!string.IsNullOrEmpty(m_FileName) && !FileTool.writeBytesToFile(m_FileName, bytes, true))
                {
                    m_error = "Write File Error:" + FileTool.GetLastException_Message();
                    m_IsFail = true;
                    Reset();
                    return false;
                }
                piece.Dispose();
                m_DownloadEleQueue.Dequeue();
            }
            return true;
        }

        private void Reset()
        {
            m_memStream?.SetLength(0);
            if (!string.IsNullOrEmpty(m_FileName)) LaunchAssist.DeleteFile(m_FileName, false);
            m_ThreadNum += m_DownloadingEleList.Count;
            foreach (var piece in m_DownloadEleQueue) piece.Dispose();
            m_DownloadingEleList.Clear();
            m_DownloadEleQueue.Clear();
            m_CurDownloadStart = 0;
            m_flushed = false;
            m_finishDataSize = 0;
            m_downloadingSize = 0;
        }

        public void ReTry()
        {
            m_IsFail = false;
            m_error = null;
            for (int i = m_DownloadingEleList.Count - 1; i >= 0; i--) m_DownloadingEleList[i].ReTry();
        }

        public Dictionary<string, int> GetDownloadingUrlList()
        {
            var result = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var piece in m_DownloadingEleList)
            {
                if (piece.m_Url == null) continue;
                result[piece.m_Url] = result.TryGetValue(piece.m_Url, out int n) ? n + 1 : 1;
            }
            return result;
        }

        public int GetThreadNum() => m_ThreadNum + m_DownloadingEleList.Count;

        public void AddOrRecyThread(ref int num)
        {
            if (!CanCut)
            {
                num += m_ThreadNum;
                m_ThreadNum = 0;
                return;
            }
            while (num > 0 && CanCut)
            {
                CutPiece();
                num--;
            }
        }

        public float GetDownloadProgress() => m_size > 0 ? (float)GetDownloadSize() / m_size : 0f;

        public long GetDownloadSize()
        {
            m_maxLastSize = Math.Max(m_maxLastSize, m_finishDataSize + m_downloadingSize);
            return m_maxLastSize;
        }

        public bool IsFail() => m_IsFail;

        public string GetFailError() => m_error ?? "";

        public void Dispose()
        {
            foreach (var piece in m_DownloadEleQueue) piece.Dispose();
            m_DownloadEleQueue.Clear();
            m_DownloadingEleList.Clear();
        }
    }
}
