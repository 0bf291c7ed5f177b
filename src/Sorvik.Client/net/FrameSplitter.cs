// Receive cache of the game-server connection: joins received bytes and cuts them into frames of a 16-bit
// little-endian body length followed by that many body bytes. Network thread only.
namespace Tessaril;

/// <summary>
/// Holds at most one incomplete frame between receives (under 2 + 65535 bytes), so whatever the peer sends the cache
/// block stays below twice that plus the largest receive. Any byte sequence is a valid stream; nothing here throws
/// on data.
/// </summary>
public sealed class FrameSplitter
{
    /// <summary>Largest number of bytes kept between two receives: a header and a body one byte short.</summary>
    public const int MaxPending = 2 + ushort.MaxValue - 1;

    private byte[] m_Cache = new byte[4096];
    private int m_Count;

    /// <summary>Bytes of an incomplete frame waiting for more input.</summary>
    public int Pending => m_Count;

    /// <summary>Size of the cache block now allocated.</summary>
    public int Capacity => m_Cache.Length;

    public void Reset() => m_Count = 0;

    /// <summary>
    /// Appends <paramref name="length"/> bytes of <paramref name="bytes"/> and hands every complete frame body, in order,
    /// to <paramref name="onFrame"/> as a new array (the one empty array for an empty body). A frame is taken only
    /// while more than its 2 header bytes remain, so an empty frame at the very end waits for the next receive.
    /// </summary>
    public void Append(byte[] bytes, int length, Action<byte[]> onFrame)
    {
        if (length <= 0)
            return;
        EnsureCapacity(m_Count + length);
        Buffer.BlockCopy(bytes, 0, m_Cache, m_Count, length);
        m_Count += length;

        int pos = 0;
        try
        {
            while (m_Count - pos > 2)
            {
                int n = m_Cache[pos] | (m_Cache[pos + 1] << 8);
                if (m_Count - pos - 2 < n)
                    break;
                var body = n == 0 ? [] : new byte[n];
                Buffer.BlockCopy(m_Cache, pos + 2, body, 0, n);
                pos += 2 + n;
                onFrame(body);
            }
        }
        finally
        {
            // Keep only the incomplete tail, also when a frame's receiver failed.
            m_Count -= pos;
            if (m_Count > 0 && pos > 0)
                Buffer.BlockCopy(m_Cache, pos, m_Cache, 0, m_Count);
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= m_Cache.Length)
            return;
        int size = m_Cache.Length;
        while (size < needed)
            size *= 2;
        Array.Resize(ref m_Cache, size);
    }
}
