// Requests from the scripts: request ids, stored callbacks, packet building, and the resend cache they replay.
using System.Runtime.InteropServices;
using Sorvik.Lua;

namespace Tessaril;

public sealed partial class NetworkManager
{
    // Lock types of requests, as carried by the resend cache and the recorder.
    internal const ushort LockNone = 0, LockLocked = 1, LockCallback = 2;

    /// <summary>A request with a callback; answers go to the callback. Returns the queue length; 0 when refused.</summary>
    private string? m_LastName;
    private byte[] m_LastNameBytes = [];

    public int SendMessageData(string funcName, byte[]? data, LuaFunction? luaFunc, out ushort msgId) =>
        SendWithId(funcName, data, luaFunc, LockCallback, out msgId);

    /// <summary>As <see cref="SendMessageData"/>, marked as a locking request for the resend cache.</summary>
    public int SendMessageDataLock(string funcName, byte[]? data, LuaFunction? luaFunc, out ushort msgId) =>
        SendWithId(funcName, data, luaFunc, LockLocked, out msgId);

    /// <summary>A request that gets an id but no callback.</summary>
    public int SendMessageData_NoCallBack(string funcName, byte[]? data) =>
        SendWithId(funcName, data, null, LockNone, out _);

    /// <summary>A request with id 0 and no callback.</summary>
    public int SendMessageData_NoID(string funcName, byte[]? data) => SendData(funcName, data, 0, LockNone);

    private int SendWithId(string funcName, byte[]? data, LuaFunction? luaFunc, ushort lockType, out ushort msgId) =>
        SendWithId(funcName, data, luaFunc != null && luaFunc.IsAlive ? new CallBackFunc(funcName, luaFunc) : null,
            lockType, out msgId);

    // A request with an id and, when there is one, a callback that the dispatcher owns from here on.
    internal int SendWithId(string funcName, ReadOnlySpan<byte> data, CallBackFunc? callback, ushort lockType,
        out ushort msgId)
    {
        var name = CheckFits(funcName, data.Length, 0);
        if (name == null)
        {
            msgId = 0;
            if (callback is { } refused)
                m_FailedSends.Enqueue(refused);
            return 0;
        }
        msgId = NextId(callback);
        return QueuePacket(funcName, name, data, msgId, lockType);
    }

    /// <summary>
    /// Hands out the next request id (1 after 65535) and stores the callback under it when it is a live function.
    /// A callback left under that id by a request that was never answered is dropped, so a late answer for the id
    /// reaches only the request that holds it now.
    /// </summary>
    public ushort DeltWithLuaFunc(string funcName, LuaFunction? luaFunc) =>
        NextId(luaFunc != null && luaFunc.IsAlive ? new CallBackFunc(funcName, luaFunc) : null);

    private ushort NextId(CallBackFunc? callback)
    {
        msgIDMake = msgIDMake == ushort.MaxValue ? (ushort)1 : (ushort)(msgIDMake + 1);
        if (callback is { } cb)
        {
            // One look-up for the common case, a request with a callback.
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(m_LuaFuncDict, msgIDMake, out bool stale);
            if (stale)
                entry.Release();
            entry = cb;
        }
        else if (m_LuaFuncDict.Remove(msgIDMake, out var stale))
        {
            stale.Release();
        }
        return msgIDMake;
    }

    /// <summary>
    /// Builds the client packet and queues it for the network thread; returns the queue length after it. A name or
    /// payload too long for its 16-bit length (or a frame over 65535 bytes) is refused with a log line and 0.
    /// A missing payload is sent as an empty one.
    /// </summary>
    public int SendData(string funcName, byte[]? data, ushort msgId, ushort lockType)
    {
        var name = CheckFits(funcName, data?.Length ?? 0, msgId);
        return name == null ? 0 : QueuePacket(funcName, name, data, msgId, lockType);
    }

    private int QueuePacket(string funcName, byte[] name, ReadOnlySpan<byte> data, ushort msgId, ushort lockType)
    {
        if (AppConst.LogNetMessage)
            Util.Log(string.Format("ClientMsg:({0}){1}", msgId, funcName));

        var packet = writerMessageBuffer.WritePacket(name, msgId, data);

        if (AppConst.TestRecordNetMsg)
            RecordNetMsg.RecordClientMsg(funcName, packet[2..], msgId, lockType, false);
        if (msgId != 0 && bCacheSendBuffer)
            cacheSendBuffers.Enqueue(new SendBuffer(msgId, funcName, lockType, packet));
        return QueueForThread(packet);
    }

    // The UTF-8 name when the packet fits its length fields, else none (logged). Requests mostly repeat a few
    // names, so the bytes of the last one are kept.
    private byte[]? CheckFits(string? funcName, int dataLength, ushort msgId)
    {
        if (funcName == null)
        {
            Util.LogError(string.Format("ClientMsg refused: ({0}) has no function name", msgId));
            return null;
        }
        if (!string.Equals(funcName, m_LastName, StringComparison.Ordinal))
        {
            m_LastNameBytes = writerMessageBuffer.ConvertString(funcName);
            m_LastName = funcName;
        }
        int nameLength = m_LastNameBytes.Length;
        if (nameLength + dataLength + 6 <= ushort.MaxValue)
            return m_LastNameBytes;
        Util.LogError(string.Format(
            "ClientMsg refused: ({0}){1} name {2} bytes, payload {3} bytes; a frame carries at most 65535 bytes",
            msgId, funcName, nameLength, dataLength));
        return null;
    }

    public void OpenCacheSendBuffer(bool bCache)
    {
        Util.Log(bCache ? "开启缓存发包" : "关闭缓存发包");
        bCacheSendBuffer = bCache;
    }

    /// <summary>
    /// Drops the cached requests up to the one the server answered last, then queues every other cached request again
    /// with its first id, telling the scripts of each locking or callback request first. Entries stay cached. The
    /// scripts are called with no queue lock held; a request they send meanwhile is queued and cached normally.
    /// </summary>
    public void SendCacheBuffer(ushort lastMsgID)
    {
        Util.Log("发送缓存包，缓存数:" + cacheSendBuffers.Count);
        RemoveCacheSendBuffer(lastMsgID);
        if (cacheSendBuffers.Count == 0)
            return;
        Util.Log("发送未发送成功的包，个数:" + cacheSendBuffers.Count);
        foreach (var entry in cacheSendBuffers.ToArray())
        {
            if (AppConst.LogNetMessage)
                Util.Log(string.Format("缓存发送:ClientMsg:({0}){1}", entry.msgId, entry.funcName));
            if (entry.lockType == LockLocked)
                CallNetworkMethod("SendMsgLock", null, entry.msgId);
            else if (entry.lockType == LockCallback)
                CallNetworkMethod("SendMsg", null, entry.msgId);
            QueueForThread(entry.dataBuffer);
        }
    }

    /// <summary>When a cached request has <paramref name="msgId"/>, drops the cache from the oldest up to that one.</summary>
    public void RemoveCacheSendBuffer(ushort msgId)
    {
        if (!cacheSendBuffers.Any(e => e.msgId == msgId))
            return;
        while (cacheSendBuffers.TryDequeue(out var e) && e.msgId != msgId)
        {
        }
    }

    /// <summary>The oldest cached request with <paramref name="msgId"/>.</summary>
    public bool TryGetCacheSendBuffer(ushort msgId, out SendBuffer buff)
    {
        foreach (var e in cacheSendBuffers)
        {
            if (e.msgId == msgId)
            {
                buff = e;
                return true;
            }
        }
        buff = default;
        return false;
    }
}
