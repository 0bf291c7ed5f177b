// The client's one TCP connection to the game server: name resolution, asynchronous connect and close.
// The network thread itself is in SocketClient.Thread.cs.
using System.Net;
using System.Net.Sockets;

/// <summary>
/// Created and used only by the message dispatcher. ConnectServer and Close run on the main thread, OnConnect on an
/// I/O completion thread (both under the lock on this client; the lock is re-entrant), the pass loop on the network
/// thread of each connection, which never takes that lock. Events and received bodies go to the owner.
/// </summary>
public sealed partial class SocketClient
{
    /// <summary>How long Close waits for the network thread before it shuts the socket to end a blocked write.</summary>
    internal static TimeSpan CloseWait = TimeSpan.FromSeconds(1);

    /// <summary>How long Close waits again after shutting the socket; past it the thread is left to end alone.</summary>
    internal static TimeSpan CloseWaitAfterShutdown = TimeSpan.FromSeconds(2);

    /// <summary>Closes that had to shut the socket to end the network thread; for tests.</summary>
    internal int ForcedCloses;

    private readonly ISocketOwner m_Owner;
    private readonly object m_Lock = new();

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

    /// <summary>Ends the connection or the pending connect and the network thread (main thread; bounded wait).</summary>
    public void Close()
    {
        lock (m_Lock)
        {
            if (State == SocketNetState.None)
                return;
            // The thread of this connection stops at its next check and posts nothing more from here on.
            Volatile.Write(ref m_Connection, null);
            StopNetThread();
            SetState(SocketNetState.None);
            if (client != null)
            {
                var pending = ConnectAsyncResult;
                if (pending != null)
                {
                    var abandoned = client;
                    ThreadPool.QueueUserWorkItem(_ => EndConnect_Thread(abandoned, pending));
                    ConnectAsyncResult = null;
                }
                NetStream?.Close();
                NetStream = null;
                client.Close();
                client = null;
            }
        }
    }

    /// <summary>
    /// Stops the network thread: marks the connection as closing and waits for the thread's pass to end. A thread
    /// stuck in a write the server does not take is freed by shutting the socket; the wait never goes unbounded.
    /// </summary>
    private void StopNetThread()
    {
        var thread = netThread;
        if (thread == null)
            return;
        SetState(SocketNetState.DisConnecting);
        if (thread != Thread.CurrentThread && !thread.Join(CloseWait))
        {
            ForcedCloses++;
            try
            {
                client?.Client?.Close(0);
            }
            catch (Exception)
            {
                // The socket is being dropped either way.
            }
            if (!thread.Join(CloseWaitAfterShutdown))
                Util.LogError("SocketClient: the network thread did not end after the socket was shut; left to end alone");
        }
        netThread = null;
        SetState(SocketNetState.None);
    }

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
