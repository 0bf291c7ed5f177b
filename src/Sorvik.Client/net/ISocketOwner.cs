// What the socket client needs of the message dispatcher that owns it: the outgoing queue, the send-limit switch,
// and where received bodies and connection events go.
namespace Tessaril;

internal interface ISocketOwner
{
    /// <summary>Outgoing packets, each a complete frame; the network thread takes from its head under its lock.</summary>
    LockedQueue<byte[]> SendQueue { get; }

    /// <summary>Send-rate limit on; read by the network thread at each check without a lock.</summary>
    bool LimitSendNum { get; }

    /// <summary>Posts a connection event (any thread).</summary>
    void PostEvent(NetworkEvent eventId);

    /// <summary>Posts the frame bodies of one receive, in order (network thread). The list is reused by the caller
    /// once this returns. False when the owner refuses them because too many wait for dispatch: the connection is
    /// then lost.</summary>
    bool PostReceived(List<ByteBuffer> bodies);
}
