// The message dispatcher between the scripts and the game-server connection: its state, life cycle and connection.
// Sending is in NetworkManager.Send.cs, dispatch in NetworkManager.Dispatch.cs, the shared queues in
// NetworkManager.Queues.cs.
using Sorvik.Lua;

namespace Tessaril;

/// <summary>
/// A manager component under "ReLoginReset" (a re-login makes a new one). Everything but the queue entry points runs
/// on the main thread. Scripts reach it through <see cref="Instance"/> or the locator.
/// </summary>
public sealed partial class NetworkManager : Manager, ISocketOwner
{
    /// <summary>Emptied by <see cref="SendConnect"/>; nothing else uses it.</summary>
    public readonly Queue<byte[]> toSendBuffers_Temp = new();

    /// <summary>Callbacks of pending requests by request id.</summary>
    public readonly Dictionary<ushort, CallBackFunc> m_LuaFuncDict = new();

    /// <summary>The last request id handed out (1 to 65535, cycling; 0 before the first).</summary>
    public ushort msgIDMake;

    /// <summary>Dispatch paused by the scripts.</summary>
    public bool bPauseEvent;

    /// <summary>Resend cache on.</summary>
    public bool bCacheSendBuffer;

    /// <summary>The resend cache, oldest first.</summary>
    public readonly Queue<SendBuffer> cacheSendBuffers = new();

    /// <summary>What is being dispatched, for the failure log: a message name, or "请求回调-" and a request's name.</summary>
    public string DoIngServerMsg
    {
        get => m_DoingCallback ? "请求回调-" + m_Doing : m_Doing;
        set
        {
            m_Doing = value ?? "";
            m_DoingCallback = false;
        }
    }

    // Kept in parts, so the text is built only when a failure is logged.
    private string m_Doing = "";
    private bool m_DoingCallback;

    public LuaFunction? LF_OnReceiveServerMsg;
    public LuaFunction? LF_SendMsgUnLock;
    public LuaFunction? LF_RecvServerMsgID;

    /// <summary>Call the three Network functions by name instead of through the cached references.</summary>
    public static bool NoUseCacheLuaFun;

    /// <summary>The way to the scripts: by default the root's Lua manager; tests and hosts may put another.</summary>
    public static INetworkScripts Scripts { get; set; } = ShellNetworkScripts.Instance;

    private SocketClient? socket;

    // Callbacks of refused sends, called once with no buffer at the next dispatch.
    private readonly Queue<CallBackFunc> m_FailedSends = new();

    /// <summary>Builds every outgoing packet (main thread); visible to scripts with the other fields.</summary>
    public static readonly ByteBuffer writerMessageBuffer = new(true);

    /// <summary>The socket client, created on first use.</summary>
    public SocketClient SocketClient
    {
        get
        {
            if (socket == null)
            {
                socket = new SocketClient(this);
                socket.init();
            }
            return socket;
        }
    }

    /// <summary>Registers this dispatcher as the shared <see cref="Instance"/>.</summary>
    public override void LaunchInitialize()
    {
        Instance = this;
    }

    /// <summary>Caches the three Network functions each time the scripts report ready, and puts the request path's own
    /// script entry points into the scripts' state.</summary>
    public override void LuaInitialize()
    {
        if (Scripts.State is { IsDisposed: false } state)
            ScriptEntry.Register(state);
        if (NoUseCacheLuaFun)
            return;
        LF_OnReceiveServerMsg = Replace(LF_OnReceiveServerMsg, "Network.OnReceiveServerMsg");
        LF_SendMsgUnLock = Replace(LF_SendMsgUnLock, "Network.SendMsgUnLock");
        LF_RecvServerMsgID = Replace(LF_RecvServerMsgID, "Network.RecvServerMsgID");
    }

    private static LuaFunction? Replace(LuaFunction? old, string name)
    {
        old?.Dispose();
        var fn = Scripts.GetLuaFun(name);
        if (fn == null)
            LaunchLog.Error("获取lua函数为空：" + name);
        return fn;
    }

    protected override void OnDestroy()
    {
        socket?.Close();
        socket = null;
        sEvents.Clear();
        DropReceived();
        if (ReferenceEquals(Instance, this))
            Instance = null;
        foreach (var cb in m_LuaFuncDict.Values)
            cb.Release();
        m_LuaFuncDict.Clear();
        while (m_FailedSends.TryDequeue(out var refused))
            refused.Release();
        LF_OnReceiveServerMsg?.Dispose();
        LF_SendMsgUnLock?.Dispose();
        LF_RecvServerMsgID?.Dispose();
        LF_OnReceiveServerMsg = LF_SendMsgUnLock = LF_RecvServerMsgID = null;
    }

    /// <summary>Connects when there is no connection: drops every packet still queued, then starts the connect.</summary>
    public void SendConnect()
    {
        if (!IsNoConnect())
            return;
        toSendBuffers_Temp.Clear();
        toSendBuffers.Clear();
        m_FrameSends.Clear();
        m_FrameSendBytes = 0;
        SocketClient.ConnectServer();
    }

    /// <summary>Closes the connection and drops received packets and events; the outgoing queue, the pending callbacks
    /// and the resend cache are kept.</summary>
    public void CloseConnect()
    {
        SocketClient.Close();
        sEvents.Clear();
        DropReceived();
        m_BacklogOverflow = false;
    }

    public bool IsNoConnect() => SocketClient.State == SocketNetState.None;

    public void PauseEvent(bool bPause)
    {
        bPauseEvent = bPause;
    }

    LockedQueue<byte[]> ISocketOwner.SendQueue => toSendBuffers;

    bool ISocketOwner.LimitSendNum => bLimitSendNum;

    void ISocketOwner.PostEvent(NetworkEvent eventId) => AddEvent(eventId);

    bool ISocketOwner.PostReceived(List<ByteBuffer> bodies) => OnRecv(bodies);
}
