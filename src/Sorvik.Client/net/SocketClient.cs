// The client's one TCP connection to the game server: name resolution, asynchronous connect and close.
// The network thread itself is in SocketClient.Thread.cs.
using System.Net;
using System.Net.Sockets;

/// <summary>
/// Created and used only by the message dispatcher. ConnectServer and Close run on the main thread, OnConnect on an
/// I/O completion thread (both under the lock on this client; the lock is re-entrant), the pass loop on the network
/// thread of each connection, which never takes that lock. Events and received bodies go to the owner. Close never
/// waits for a network thread: it shuts the socket, which ends a blocked write or wait, and the thread ends alone.
/// </summary>
public sealed partial class SocketClient
{
    private readonly ISocketOwner m_Owner;
    private readonly object m_Lock = new();

    // Held by the network thread while it posts to the owner and by Close while it retires the connection, so that
    // once Close has returned nothing of the closed connection reaches the owner; held only for a post, never for I/O.
    private readonly object m_PostLock = new();

    private TcpClient? client;
    private IAsyncResult? ConnectAsyncResult;
    private NetworkStream? NetStream;
    private Thread? netThread;
    private Connection? m_Connection;
    private int sockteClientState = (int)SocketNetState.None;

    /// <summary>True: the thread waits for input by polling the socket; false: it checks for data and sleeps 10 ms.</summary>
    public bool PollReadMode = true;

    internal SocketClient(ISocketOwner owner)
    {
        m_Owner = owner;
    }

    public SocketNetState State => (SocketNetState)Volatile.Read(ref sockteClientState);

    private void SetState(SocketNetState state) => Volatile.Write(ref sockteClientState, (int)state);

    /// <summary>Nothing left to set up: each connection gets its own receive cache when it starts.</summary>
    public void init()
    {
    }

    /// <summary>Starts a connect to the configured server unless one is pending (main thread).</summary>
    public void ConnectServer()
    {
        if (State == SocketNetState.ToConnect)
            return;
        Close();
        SetState(SocketNetState.ToConnect);

        string host = AppConst.SocketAddress ?? "";
        int port = AppConst.SocketPort;
        var family = ResolveHost(ref host);
        try
        {
            lock (m_Lock)
            {
                var tcp = new TcpClient(family) { NoDelay = true };
                client = tcp;
                Util.Log("开始连接服务器[" + host + ":" + port + "]");
                ConnectAsyncResult = tcp.BeginConnect(host, port, OnConnect, tcp);
            }
        }
        catch (Exception e)
        {
            Util.Log("OnConnect:" + e.Message);
            m_Owner.PostEvent(NetworkEvent.ConnectFail);
            Close();
        }
    }

    // The host to connect to and the address family of the TCP client, from the optional domain name (blocking).
    private static AddressFamily ResolveHost(ref string host)
    {
        string domain = AppConst.DomainAddress ?? "";
        if (domain.Length == 0)
            return AddressFamily.InterNetwork;
        try
        {
            var addresses = Dns.GetHostAddresses(domain);
            if (addresses.Length == 0)
            {
                Util.LogError("解析域名失败");
                return AddressFamily.InterNetwork;
            }
            var first = addresses[0];
            if (first.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
            {
                host = first.ToString();
                return first.AddressFamily;
            }
            return AddressFamily.InterNetwork;
        }
        catch (Exception)
        {
            host = AppConst.SocketAddress ?? "";
            return AddressFamily.InterNetwork;
        }
    }

    /// <summary>Completion of the asynchronous connect (I/O thread). A result of an abandoned attempt only ends it.</summary>
    private void OnConnect(IAsyncResult asr)
    {
        lock (m_Lock)
        {
            var tcp = asr.AsyncState as TcpClient;
            if (State != SocketNetState.ToConnect || tcp == null || !ReferenceEquals(tcp, client))
            {
                try
                {
                    tcp?.EndConnect(asr);
                }
                catch (Exception e)
                {
                    Util.Log("OnConnect:" + e.Message);
                }
                return;
            }
            try
            {
                ConnectAsyncResult = null;
                tcp.EndConnect(asr);
                if (tcp.Connected)
                {
                    SetState(SocketNetState.Connected);
                    m_Owner.PostEvent(NetworkEvent.Connected);
                    NetStream = tcp.GetStream();
                    var connection = new Connection(tcp, NetStream);
                    Volatile.Write(ref m_Connection, connection);
                    netThread = new Thread(() => NetStart_Thread(connection))
                    {
                        IsBackground = true,
                        Name = "Sorvik network",
                    };
                    netThread.Start();
                }
                else
                {
                    m_Owner.PostEvent(NetworkEvent.ConnectFail);
                    Close();
                }
            }
            catch (Exception e)
            {
                Util.Log("OnConnect:" + e.Message);
                m_Owner.PostEvent(NetworkEvent.ConnectFail);
                Close();
            }
        }
    }

    /// <summary>
    /// Ends the connection or the pending connect (main thread). The connection is retired first, so its network thread
    /// posts nothing more; then the socket is shut down and closed, which ends a write the server does not take or a
    /// wait for input at once. The thread is not waited for: it finds its connection retired and ends by itself.
    /// </summary>
    public void Close()
    {
        lock (m_Lock)
        {
            if (State == SocketNetState.None)
                return;
            lock (m_PostLock)
                Volatile.Write(ref m_Connection, null);
            SetState(SocketNetState.None);
            netThread = null;
            if (client != null)
            {
                var pending = ConnectAsyncResult;
                if (pending != null)
                {
                    var abandoned = client;
                    ThreadPool.QueueUserWorkItem(_ => EndConnect_Thread(abandoned, pending));
                    ConnectAsyncResult = null;
                }
                else
                {
                    ShutDown(client);
                }
                NetStream?.Close();
                NetStream = null;
                client.Close();
                client = null;
            }
        }
    }

    // Shuts both directions of a connected socket: a thread blocked in a write or a wait on it returns at once.
    private static void ShutDown(TcpClient tcp)
    {
        try
        {
            var socket = tcp.Client;
            if (socket is { Connected: true })
                socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // The socket is being dropped either way.
        }
    }

    /// <summary>The network thread of the current connection; none when closed. For tests.</summary>
    internal Thread? NetThread => netThread;

    private static void EndConnect_Thread(TcpClient c, IAsyncResult a)
    {
        try
        {
            c.EndConnect(a);
        }
        catch (Exception)
        {
            // The attempt was abandoned; its outcome does not matter.
        }
    }
}
