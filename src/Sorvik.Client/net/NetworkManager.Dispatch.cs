// Per-frame dispatch of received server packets to request callbacks or the scripts' Network table, then of
// connection events (main thread).
using Sorvik.Engine;

namespace Tessaril;

public sealed partial class NetworkManager
{
    // Bodies taken from the received queue for dispatch, and the next one to dispatch; what a pause or a failure
    // leaves here goes first next frame.
    private readonly List<ByteBuffer?> m_Received = new();
    private int m_ReceivedNext;

    // Names of the messages that go to the scripts by name, decoded once for the many that repeat them.
    private readonly ServerMsgNames m_ServerMsgNames = new();

    // Packets sent while this frame's dispatch runs, handed to the network thread in batches of several full writes
    // (and the rest when the dispatch ends), so that the thread merges them into full writes while the scripts go on
    // instead of racing them packet by packet.
    private readonly List<byte[]> m_FrameSends = new();
    private int m_FrameSendBytes;
    private bool m_Batching;

    // Bytes of packets kept back before a batch goes to the network thread during a dispatch.
    private const int FrameSendBatchBytes = 8 * SocketClient.MergeLimit;

    /// <summary>
    /// Unless paused: every received packet in order (a handler that pauses stops this frame's packets), then every
    /// connection event. A packet whose dispatch fails is lost and ends this frame's dispatch; the failure goes on
    /// to the engine's log and the rest waits for the next frame. The loss of the connection is dispatched only after
    /// every packet received before it, so an answer or notice the server sent just before closing is not lost: while
    /// such packets wait (paused, or after a failure) the loss waits with them. Only a connection closed because its
    /// backlog passed its bound drops the backlog at once. Requests the handlers send reach the network thread in
    /// batches during the dispatch and the rest when it ends, in the order they were sent.
    /// </summary>
    protected override void Update()
    {
        if (bPauseEvent)
            return;
        m_Batching = true;
        try
        {
            Dispatch();
        }
        finally
        {
            m_Batching = false;
            FlushFrameSends();
        }
    }

    private void Dispatch()
    {
        while (m_FailedSends.TryDequeue(out var failed))
        {
            DoingCallback(failed.funcName);
            try
            {
                failed.Call(null);
            }
            finally
            {
                failed.Release();
            }
        }

        if (m_BacklogOverflow)
            DropReceived();
        DispatchReceived();

        while (sEvents.TryPeek(out var eventId))
        {
            if (eventId == NetworkEvent.Disconnect && !m_BacklogOverflow)
            {
                // The network thread queued everything it received before it posted the loss.
                if (bPauseEvent)
                    return;
                DispatchReceived();
                if (bPauseEvent)
                    return;
            }
            sEvents.TryDequeue(out eventId);
            OnEvent(eventId);
        }
    }

    // Takes what is queued and dispatches the taken packets in order until none is left or a handler pauses.
    private void DispatchReceived()
    {
        if (m_ReceivedNext >= m_Received.Count)
        {
            m_Received.Clear();
            m_ReceivedNext = 0;
        }
        recvBuffers.DrainTo(m_Received!);
        // The packets taken leave the backlog together when this loop ends (one pair of atomic changes a frame
        // instead of one a packet); meanwhile the backlog counts them a little longer, never less.
        int count = 0;
        long bytes = 0;
        try
        {
            while (m_ReceivedNext < m_Received.Count)
            {
                var buffer = m_Received[m_ReceivedNext]!;
                m_Received[m_ReceivedNext++] = null;
                count++;
                bytes += buffer.Size;
                try
                {
                    DoServerMsg(buffer);
                }
                catch (Exception e)
                {
                    Util.LogError("处理服务消息异常：[" + DoIngServerMsg + "]" + e.Message);
                    throw;
                }
                if (bPauseEvent)
                    break;
            }
        }
        finally
        {
            LeaveBacklog(count, bytes);
        }
    }

    // Drops the received bodies waiting for dispatch, queued or already taken.
    private void DropReceived()
    {
        lock (recvBuffers.SyncRoot)
        {
            foreach (var body in recvBuffers.Items)
                LeaveBacklog(body);
            recvBuffers.Items.Clear();
        }
        for (int i = m_ReceivedNext; i < m_Received.Count; i++)
            LeaveBacklog(m_Received[i]!);
        m_Received.Clear();
        m_ReceivedNext = 0;
    }

    // Queues one packet for the network thread, or keeps it with this frame's dispatch; returns the queue length.
    private int QueueForThread(byte[] packet)
    {
        if (m_Batching)
        {
            m_FrameSends.Add(packet);
            int length = toSendBuffers.CountHint + m_FrameSends.Count;
            m_FrameSendBytes += packet.Length;
            if (m_FrameSendBytes >= FrameSendBatchBytes)
                FlushFrameSends();
            return length;
        }
        int queued = toSendBuffers.Enqueue(packet);
        socket?.NotifySend();
        return queued;
    }

    private void FlushFrameSends()
    {
        if (m_FrameSends.Count == 0)
            return;
        toSendBuffers.EnqueueRange(m_FrameSends);
        m_FrameSends.Clear();
        m_FrameSendBytes = 0;
        socket?.NotifySend();
    }

    /// <summary>Dispatches one server packet: to the callback of its request id, or to Network.OnReceiveServerMsg.</summary>
    public void DoServerMsg(ByteBuffer buffer)
    {
        if (AppConst.TestRecordNetMsg)
            RecordNetMsg.OnPreRecordServerMsg();
        DoIngServerMsg = "";
        // The name is decoded only when the packet goes to the scripts by name.
        var nameBytes = buffer.SkipServerHeader(out ushort msgId, out ushort serverMsgId);

        bool unlocked = false;
        if (m_LuaFuncDict.Remove(msgId, out var callback))
        {
            DoingCallback(callback.funcName);
            unlocked = CallBack(msgId, callback, buffer, unlock: msgId != 0);
        }
        else
        {
            var decoded = m_ServerMsgNames.Get(buffer, nameBytes);
            string name = decoded.Text;
            DoIngServerMsg = name;
            if (AppConst.LogNetMessage)
                Util.Log("ServerMsg:" + name + ", Length = " + buffer.Length);
            if (decoded.Module == null)
            {
                if (name.Length > 0)
                {
                    string line = "网络消息函数参数不等于2 msg = " + name;
                    if (TryGetCacheSendBuffer(msgId, out var sent))
                        line += "msgId:" + msgId + " callFuncName: " + sent.funcName;
                    // A server can send many such names in one receive: the line goes out without a stack trace,
                    // whose capture would cost the main thread far more than the message itself.
                    EngineLog.Write(line, string.Empty, LogType.Error);
                }
                return;
            }
            CallLuaFun_OnReceiveServerMsg(decoded.Module, decoded.Function!, buffer);
        }

        if (msgId != 0 && !unlocked)
            CallLuaFun_SendMsgUnLock(msgId);
        if (serverMsgId != 0)
            CallLuaFun_RecvServerMsgID(serverMsgId);
        if (AppConst.TestRecordNetMsg)
            RecordNetMsg.RecordServerMsg(buffer);
    }

    private void DoingCallback(string funcName)
    {
        m_Doing = funcName;
        m_DoingCallback = true;
    }

    /// <summary>Calls and drops the callback stored under <paramref name="msgId"/>: at most once per request.</summary>
    public void msgCallBack(ushort msgId, ByteBuffer buffer)
    {
        if (m_LuaFuncDict.Remove(msgId, out var callback))
            CallBack(msgId, callback, buffer, unlock: false);
    }

    // Calls the callback taken from its entry, then releases it; with `unlock`, also Network.SendMsgUnLock(msgId) in
    // the same call into Lua when the cached function allows it. Returns whether the unlock was called (only after
    // the callback returned). The entry goes before the call, so that the callback runs at most once even when a
    // script answers the request again (MsgCallBack) from inside it; requests it sends meanwhile store their own.
    private bool CallBack(ushort msgId, CallBackFunc callback, ByteBuffer buffer, bool unlock)
    {
        if (AppConst.LogNetMessage)
            Util.Log(string.Format("ServerMsg:({0})", msgId));
        try
        {
            var fn = LF_SendMsgUnLock;
            if (unlock && !NoUseCacheLuaFun && fn != null && fn.IsAlive && callback.TryCallWithUnlock(buffer, fn, msgId))
                return true;
            if (callback.IsAlive)
                callback.Call(buffer);
            return false;
        }
        finally
        {
            callback.Release();
        }
    }

    /// <summary>For scripts: answers a pending request with <paramref name="data"/> as the server would send it.</summary>
    public void MsgCallBack(ushort msgId, byte[]? data)
    {
        if (!m_LuaFuncDict.ContainsKey(msgId))
            return;
        var buffer = new ByteBuffer(true);
        buffer.WriteClientBytes(data ?? []);
        buffer.RewindRead();
        msgCallBack(msgId, buffer);
    }

    /// <summary>Network.OnConnect, Network.OnDisconnect (after closing) or Network.OnConnectFail.</summary>
    public void OnEvent(NetworkEvent eventId)
    {
        switch (eventId)
        {
            case NetworkEvent.Connected:
                CallNetworkMethod("OnConnect");
                break;
            case NetworkEvent.Disconnect:
                CloseConnect();
                CallNetworkMethod("OnDisconnect");
                break;
            case NetworkEvent.ConnectFail:
                CallNetworkMethod("OnConnectFail");
                break;
            default:
                Util.LogError("错误事件");
                break;
        }
    }

    public void CallLuaFun_OnReceiveServerMsg(string moduleName, string funcName, ByteBuffer buffer)
    {
        var fn = LF_OnReceiveServerMsg;
        if (!NoUseCacheLuaFun && fn != null && fn.IsAlive)
            fn.Call(moduleName, funcName, buffer);
        else
            CallNetworkMethod("OnReceiveServerMsg", moduleName, funcName, buffer);
    }

    public void CallLuaFun_SendMsgUnLock(ushort msgId)
    {
        var fn = LF_SendMsgUnLock;
        if (!NoUseCacheLuaFun && fn != null && fn.IsAlive)
            ScriptEntry.CallNumber(fn, msgId);
        else
            CallNetworkMethod("SendMsgUnLock", (int)msgId);
    }

    public void CallLuaFun_RecvServerMsgID(ushort serverMsgId)
    {
        var fn = LF_RecvServerMsgID;
        if (!NoUseCacheLuaFun && fn != null && fn.IsAlive)
            fn.Call((int)serverMsgId);
        else
            CallNetworkMethod("RecvServerMsgID", (int)serverMsgId);
    }

    /// <summary>Calls Network.<paramref name="func"/> by name; skipped when the scripts have no such function.</summary>
    public object?[]? CallNetworkMethod(string func, params object?[] args) =>
        Scripts.CallMethod("Network", func, args);
}
