// The three locked queues and the send-limit switch through which the socket threads meet the dispatcher.
namespace Tessaril;

public sealed partial class NetworkManager
{
    /// <summary>The live dispatcher: set by its launch initialisation, cleared when it is destroyed.</summary>
    public static NetworkManager? Instance;

    /// <summary>Outgoing packets, each a complete frame; the main thread appends, the network thread takes.</summary>
    public readonly LockedQueue<byte[]> toSendBuffers = new();

    /// <summary>Connection events from the socket threads (and the main thread when a connect cannot start).</summary>
    public readonly LockedQueue<NetworkEvent> sEvents = new();

    /// <summary>Received frame bodies, each in a reading buffer at its start.</summary>
    public readonly LockedQueue<ByteBuffer> recvBuffers = new();

    /// <summary>The network thread's send-rate limit; written on the main thread, read by the network thread.</summary>
    public volatile bool bLimitSendNum = true;

    /// <summary>Queues a connection event on the live dispatcher (any thread); dropped when there is none.</summary>
    public static void AddEvent(NetworkEvent eventId)
    {
        Instance?.sEvents.Enqueue(eventId);
    }

    /// <summary>Queues a received body on the live dispatcher (any thread); dropped when there is none, or when it
    /// would pass the backlog bounds (see <see cref="Receive"/>).</summary>
    public static void OnRecv(ByteBuffer buff)
    {
        Instance?.Receive([buff]);
    }

    // Received bodies waiting for dispatch (queued, or taken and not yet dispatched) and their body bytes. Raised under
    // the received queue's lock by the thread that posts (so a drop never misses bodies being queued), lowered by the
    // main thread as it dispatches or drops them; every change is atomic.
    private int m_BacklogCount;
    private long m_BacklogBytes;

    // Set by the network thread when a receive would pass a backlog bound; the connection is then lost, and its
    // Disconnect drops the backlog instead of dispatching it first. Cleared when the connection is closed.
    private volatile bool m_BacklogOverflow;

    /// <summary>
    /// Queues the bodies of one receive, in order, under one hold of the queue's lock (network thread). False, with
    /// nothing queued and a log line, when they would take the messages waiting for dispatch past
    /// <c>AppConst.RecvBacklogMaxCount</c> or their body bytes past <c>AppConst.RecvBacklogMaxBytes</c>: a peer that
    /// sends faster than the scripts dispatch (or sends bodies that fail one per frame) is then cut off instead of
    /// filling memory.
    /// </summary>
    internal bool Receive(List<ByteBuffer> buffs)
    {
        long bytes = 0;
        foreach (var b in buffs)
            bytes += b.Size;
        lock (recvBuffers.SyncRoot)
        {
            long count = (long)Volatile.Read(ref m_BacklogCount) + buffs.Count;
            long total = Interlocked.Read(ref m_BacklogBytes) + bytes;
            if (count > AppConst.RecvBacklogMaxCount || total > AppConst.RecvBacklogMaxBytes)
            {
                m_BacklogOverflow = true;
                Util.LogError(string.Format(
                    "received messages waiting for dispatch passed their bound ({0} messages, {1} bytes; at most {2} messages, {3} bytes): closing the connection",
                    count, total, AppConst.RecvBacklogMaxCount, AppConst.RecvBacklogMaxBytes));
                return false;
            }
            var items = recvBuffers.Items;
            foreach (var b in buffs)
                items.Enqueue(b);
            Interlocked.Add(ref m_BacklogCount, buffs.Count);
            Interlocked.Add(ref m_BacklogBytes, bytes);
            return true;
        }
    }

    /// <summary>Queues the bodies of one receive on the live dispatcher (network thread); see <see cref="Receive"/>.
    /// True when there is none (the bodies are dropped).</summary>
    internal static bool OnRecv(List<ByteBuffer> buffs) => Instance?.Receive(buffs) ?? true;

    // One body leaves the backlog: taken for dispatch, or dropped (main thread).
    private void LeaveBacklog(ByteBuffer body) => LeaveBacklog(1, body.Size);

    // Bodies that left the backlog together, `count` of them holding `bytes` (main thread).
    private void LeaveBacklog(int count, long bytes)
    {
        if (count == 0)
            return;
        Interlocked.Add(ref m_BacklogCount, -count);
        Interlocked.Add(ref m_BacklogBytes, -bytes);
    }
}
