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

    /// <summary>Queues a received body on the live dispatcher (any thread); dropped when there is none.</summary>
    public static void OnRecv(ByteBuffer buff)
    {
        Instance?.recvBuffers.Enqueue(buff);
    }

    /// <summary>Queues the bodies of one receive, in order, under one hold of the queue's lock (network thread).</summary>
    internal static void OnRecv(List<ByteBuffer> buffs)
    {
        Instance?.recvBuffers.EnqueueRange(buffs);
    }
}
