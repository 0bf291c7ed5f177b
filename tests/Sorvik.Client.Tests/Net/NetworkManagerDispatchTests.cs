// The dispatcher without a connection: packet layout and request ids, callbacks called once, Network calls by name,
// dropped names, pausing, failures, refused sends, the resend cache, and the queues' entry points.
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.Net;

/// <summary>
/// Drives the dispatcher by hand, with the test standing in for both the network thread and the
/// server. Requests go out through Net and are taken off toSendBuffers by Queued; packets and
/// events come in through the static OnRecv and AddEvent, and a host frame has to run before they
/// are dispatched. What the scripts saw is then read back from the Lua tables behind Calls and
/// Answers. xUnit builds a new instance for each test case, so request ids start again at 1 and the
/// tests can rely on literal ids.
/// </summary>
public sealed class NetworkManagerDispatchTests : IDisposable
{
    /// <summary>
    /// The fixture runs this script before net_pause is registered. That works because Lua looks a
    /// global up when the function is called, not when it is defined.
    /// </summary>
    private readonly NetFixture m_F = new("""
        function pauser(buf) net_pause(true) end
        function failing(buf) error("boom") end
        function burst(buf)
            local net = NetworkManager.Instance
            for i = 1, 120 do net:SendMessageData_NoID("Burst" .. i, string.rep("x", 200)) end
        end
        """);

    public NetworkManagerDispatchTests()
    {
        // A null module name registers into the globals, where pauser looks for net_pause.
        m_F.Lua.BeginModule(null);
        // The returned 0 is the number of results left for Lua.
        m_F.Lua.RegFunction("net_pause", s => { m_F.Net.PauseEvent(s.ToBoolean(1)); return 0; });
        m_F.Lua.EndModule();
    }

    public void Dispose() => m_F.Dispose();

    private NetworkManager Net => m_F.Net;

    /// <summary>
    /// Only queues the body for the current dispatcher. A null payload becomes an empty one;
    /// request id 0 marks a push, and server message id 0 leads to no RecvServerMsgID call.
    /// </summary>
    private static void Receive(string name, ushort requestId, ushort serverMsgId, byte[]? payload = null) =>
        NetworkManager.OnRecv(NetFixture.ServerPacket(name, requestId, serverMsgId, payload ?? []));

    /// <summary>
    /// Empties the queue as it reads, so each call returns only the packets queued since the last
    /// one. Some tests call it just to discard earlier sends.
    /// </summary>
    private byte[][] Queued()
    {
        var list = new List<byte[]>();
        while (Net.toSendBuffers.TryDequeue(out var p))
            list.Add(p);
        return list.ToArray();
    }

    [Fact]
    public void TheFirstRequestIsFramedWithId1()
    {
        int num = Net.SendMessageData("Login", [7, 8, 9], m_F.Fn("onAnswer"), out ushort id);
        Assert.Equal(1, num);
        Assert.Equal(1, id);
        // Lengths and ids are little-endian 16-bit. The first one counts the body after itself: 2
        // (name length) + 5 (Login) + 2 (id) + 2 (payload length) + 3 (payload) = 14 = 0x0E.
        byte[] expected = [0x0E, 0x00, 0x05, 0x00, .. "Login"u8, 0x01, 0x00, 0x03, 0x00, 7, 8, 9];
        Assert.Equal(expected, Queued().Single());

        // A null payload is sent as length 0, giving a body of 2 + 1 + 2 + 2 = 7. The id field is
        // 0 and the counter stays at 1, so such sends use up no request id.
        Assert.Equal(1, Net.SendMessageData_NoID("X", null));
        Assert.Equal(new byte[] { 7, 0, 1, 0, (byte)'X', 0, 0, 0, 0 }, Queued().Single());
        Assert.Equal(1, Net.msgIDMake);
    }

    [Fact]
    public void RequestIdsCycleFrom65535To1AndNeverHandOut0()
    {
        // The counter holds the last id handed out, so the next three are 65535, then 1 (0 is
        // skipped), then 2.
        Net.msgIDMake = 65534;
        Net.SendMessageData("A", [], null, out ushort a);
        Net.SendMessageData_NoCallBack("B", []);
        Net.SendMessageDataLock("C", [], null, out ushort c);
        Assert.Equal(65535, a);
        Assert.Equal(2, c);
        // B reports no id to its caller, so ids are read from the packets: offset 5 is 2 bytes of
        // frame length, 2 of name length and the one-letter name.
        Assert.Equal(new ushort[] { 65535, 1, 2 }, Queued().Select(p => BitConverter.ToUInt16(p, 5)));
    }

    [Fact]
    public void AnAnswerGoesToItsCallbackOnceThenUnlocksAndTheSameIdLaterGoesToTheScripts()
    {
        Net.SendMessageData("Login", [], m_F.Fn("onAnswer"), out ushort id);
        Receive("Login.Res", id, 7, [42]);
        // The first answer used up the callback, so this one with the same id is treated like a
        // message without a callback and goes to OnReceiveServerMsg.
        Receive("Login.Res", id, 0);
        m_F.Host.RunFrame();

        var answer = Assert.IsType<ByteBuffer>(Assert.Single(m_F.Answers()));
        Assert.Equal(new byte[] { 42 }, answer.ReadBytes());
        var calls = m_F.Calls();
        // The first packet gives unlock and srvid, the second recv and unlock. The second has no
        // srvid because its server message id is 0.
        Assert.Equal(new[] { "unlock", "srvid", "recv", "unlock" }, calls.Select(c => (string)c[0]!));
        Assert.Equal(1.0, calls[0][1]);
        Assert.Equal(7.0, calls[1][1]);
        Assert.Equal(new object?[] { "recv", "Login", "Res" }, calls[2][..3]);
        Assert.Empty(Net.m_LuaFuncDict);
    }

    [Fact]
    public void PushedMessagesReachOnReceiveServerMsgWithTheBufferAtThePayload()
    {
        Receive("Chat.OnMsg", 0, 0, [5, 6]);
        m_F.Host.RunFrame();
        // A single call shows that request id 0 brings no unlock and server message id 0 no srvid.
        var call = Assert.Single(m_F.Calls());
        Assert.Equal(new object?[] { "recv", "Chat", "OnMsg" }, call[..3]);
        Assert.Equal(new byte[] { 5, 6 }, Assert.IsType<ByteBuffer>(call[3]).ReadBytes());
    }

    [Theory]
    [InlineData("a.b.c", true)]
    [InlineData("nodot", true)]
    [InlineData("", false)]
    public void NamesThatDoNotSplitInTwoAreDroppedWithoutUnlock(string name, bool logged)
    {
        // The expected log line names the request Req, which was sent without a callback; the
        // resend cache is switched on before it is sent so that it is recorded there.
        Net.OpenCacheSendBuffer(true);
        Net.SendMessageData_NoCallBack("Req", []);
        Receive(name, 1, 3);
        m_F.Host.RunFrame();
        // Request id 1 and server message id 3 would otherwise lead to an unlock and a srvid. The
        // empty name is dropped too, but without the log line.
        Assert.Empty(m_F.Calls());
        Assert.Equal(logged, m_F.Logged("网络消息函数参数不等于2 msg = " + name + "msgId:1 callFuncName: Req", LogType.Error));
    }

    [Fact]
    public void AHandlerThatPausesLeavesTheRestQueuedWhileThisFramesEventsStillRun()
    {
        Net.SendMessageData("P", [], m_F.Fn("pauser"), out ushort id);
        Receive("P.Res", id, 0);
        Receive("Chat.One", 0, 0);
        NetworkManager.AddEvent(NetworkEvent.ConnectFail);
        m_F.Host.RunFrame();
        // The pause takes effect between packets: the unlock of the packet being handled still
        // runs, Chat.One stays queued, and the event queue is still served in this frame.
        Assert.Equal(new[] { "unlock", "connectfail" }, m_F.CallNames());

        m_F.Host.RunFrames(3);
        Assert.Equal(2, m_F.Calls().Count);
        Net.PauseEvent(false);
        m_F.Host.RunFrame();
        Assert.Equal("recv", m_F.CallNames()[^1]);
    }

    [Fact]
    public void RequestsSentDuringADispatchAreAllQueuedInOrderByTheEndOfTheFrame()
    {
        Net.SendMessageData("Go", [], m_F.Fn("burst"), out ushort id);
        // Discards the Go request itself, so that the later read holds only what burst sends from
        // inside the callback.
        Queued();
        Receive("Go.Res", id, 0);
        NetworkManager.AddEvent(NetworkEvent.Connected);
        m_F.Host.RunFrame();

        // 120 packets of over 200 bytes: more than one batch goes to the network thread during the dispatch
        var names = Queued().Select(p => System.Text.Encoding.UTF8.GetString(p, 4, p[2])).ToArray();
        // The name starts at offset 4 and p[2] is the low byte of its length, enough for names
        // under 256 bytes.
        Assert.Equal(Enumerable.Range(1, 120).Select(i => "Burst" + i), names);
        Assert.Equal(new[] { "unlock", "connect" }, m_F.CallNames());
    }

    // The callback given from C# or by a script (whose answer and unlock go to Lua in one call): neither a failing
    // callback's unlock nor the packets after it run this frame.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailingPacketIsLostLoggedAndEndsTheFramesDispatch(bool fromScript)
    {
        // The script's send does not hand its id back to C#, but the first request of a fresh
        // dispatcher gets 1. The other branch overwrites this value.
        ushort id = 1;
        if (fromScript)
            m_F.Lua.DoString("NetworkManager.Instance:SendMessageData('F', nil, failing)");
        else
            Net.SendMessageData("F", [], m_F.Fn("failing"), out id);
        Receive("F.Res", id, 0);
        Receive("Chat.Next", 0, 0);
        NetworkManager.AddEvent(NetworkEvent.Connected);
        m_F.Host.RunFrame();
        // Nothing at all was noted: no unlock for F, no recv for Chat.Next, and the Connected
        // event was held back as well.
        Assert.Empty(m_F.Calls());
        Assert.True(m_F.Logged("处理服务消息异常：[请求回调-F]", LogType.Error));
        Assert.Contains(m_F.Log, l => l.Type == LogType.Exception && l.Text.Contains("boom"));

        m_F.Host.RunFrame();
        // The next frame carries on with the packet after the failed one, then the event. F is not
        // tried again.
        Assert.Equal(new[] { "recv", "connect" }, m_F.CallNames());
    }

    // A script's callback that answers its own request again from inside (MsgCallBack) is not called a second time;
    // the unlock follows it once.
    [Fact]
    public void ACallbackThatAnswersItsOwnRequestAgainRunsOnce()
    {
        // selfId is assigned when the send returns, and the callback runs only in a later frame,
        // so the id is set by the time the callback uses it.
        m_F.Lua.DoString("""
            local net = NetworkManager.Instance
            runs = 0
            _, selfId = net:SendMessageData("Self", nil, function(buf)
                runs = runs + 1
                net:MsgCallBack(selfId, "again")
            end)
            """);
        Receive("Self.Res", 1, 0);
        m_F.Host.RunFrame();
        Assert.Equal(1.0, m_F.Lua.DoString("return runs")[0]);
        Assert.Equal(new[] { "unlock" }, m_F.CallNames());
        Assert.Empty(Net.m_LuaFuncDict);
    }

    // Requests sent by scripts take the request path's own entry points: the same results, packets, callbacks,
    // refusals and errors as the general binding, which still takes the calls the short way does not.
    [Fact]
    public void ScriptRequestsKeepTheirResultsPacketsCallbacksAndErrors()
    {
        m_F.Lua.DoString("""
            local net = NetworkManager.Instance
            n1, id1 = net:SendMessageData("Login", "\7\8", onAnswer)
            n2, id2 = net:SendMessageDataLock("Lock", nil, nil)
            n3, id3 = net:SendMessageData(string.rep("n", 70000), "", onAnswer)
            n4, id4 = net:SendMessageData(5, 6, nil)
            ok, err = pcall(function() net:SendMessageData("A", {}, onAnswer) end)
            """);
        // The 70000-byte name does not fit a 16-bit length, so that send returns 0 and 0 and takes
        // no id; the next request therefore gets 3. The numbers 5 and 6 are accepted as strings.
        Assert.Equal(new object?[] { 1.0, 1.0, 2.0, 2.0, 0.0, 0.0, 3.0, 3.0 },
            m_F.Lua.DoString("return n1, id1, n2, id2, n3, id3, n4, id4"));
        Assert.Equal(false, m_F.Lua.DoString("return ok")[0]);
        Assert.Contains("no overload of NetworkManager.SendMessageData", (string)m_F.Lua.DoString("return err")[0]!);
        var packets = Queued();
        Assert.Equal((byte[])[13, 0, 5, 0, .. "Login"u8, 1, 0, 2, 0, 7, 8], packets[0]);
        Assert.Equal((byte[])[10, 0, 4, 0, .. "Lock"u8, 2, 0, 0, 0], packets[1]);
        Assert.Equal(new byte[] { 8, 0, 1, 0, (byte)'5', 3, 0, 1, 0, (byte)'6' }, packets[2]);

        // Only Login is waiting: Lock and 5 were sent without a callback, and the refused request
        // left no entry.
        var pending = Assert.Single(Net.m_LuaFuncDict);
        Assert.Equal((1, "Login"), (pending.Key, pending.Value.funcName));
        using (var fn = pending.Value.luaFunc)
            fn!.Call<object?>(null); // a reference of its own to the callback
        Receive("Login.Res", 1, 0, [42]);
        m_F.Host.RunFrame();
        var answers = m_F.Answers();
        // One nil comes from the direct call above, the other from the refused request's callback.
        // The real answer still arrives third, although the reference used for the direct call was
        // disposed.
        Assert.Equal(new object?[] { "nil", "nil" }, answers[..2]);
        Assert.Equal(new byte[] { 42 }, Assert.IsType<ByteBuffer>(answers[2]).ReadBytes());
        Assert.Empty(Net.m_LuaFuncDict);
    }

    // Hundreds of misnamed messages can come in one receive: each one's line is logged without a stack trace.
    [Fact]
    public void AMisnamedMessageIsLoggedWithoutAStackTrace()
    {
        var traces = new List<string>();
        LogHandler onLog = (m, trace, t) =>
        {
            if (m.Contains("网络消息函数参数不等于2"))
                traces.Add(trace);
        };
        EngineLog.MessageReceived += onLog;
        try
        {
            Receive("NoDot", 0, 0);
            Receive("Two.Dots.Here", 0, 0);
            m_F.Host.RunFrame();
        }
        finally
        {
            // The log event is static, so a handler left on it would outlive this test.
            EngineLog.MessageReceived -= onLog;
        }
        // Two entries show that both lines were logged, and the empty strings that neither carried
        // a trace.
        Assert.Equal(new[] { "", "" }, traces);
    }

    [Fact]
    public void ABodyTooShortForItsHeaderIsLostAndDispatchGoesOn()
    {
        NetworkManager.OnRecv(new ByteBuffer([0xFF, 0xFF, 0xFF, 0x7F, 0x41]));
        Receive("Chat.Next", 0, 0);
        // The failing body ends this frame's dispatch, so Chat.Next needs the second frame. The
        // log line has empty brackets because no name had been read yet.
        m_F.Host.RunFrame();
        m_F.Host.RunFrame();
        Assert.Equal(new[] { "recv" }, m_F.CallNames());
        Assert.True(m_F.Logged("处理服务消息异常：[]", LogType.Error));
    }

    [Fact]
    public void AStaleCallbackIsDroppedWhenItsIdIsReused()
    {
        Net.SendMessageData("Old", [], m_F.Fn("failing"), out ushort first);
        Net.msgIDMake = (ushort)(first - 1); // the ids have gone round once
        // New takes the same id without a callback of its own. Had the old one stayed, failing
        // would raise an error and neither recv nor unlock would be noted.
        Net.SendMessageData_NoCallBack("New", []);
        Receive("New.Res", first, 0);
        m_F.Host.RunFrame();
        Assert.Equal(new[] { "recv", "unlock" }, m_F.CallNames());
        Assert.Empty(Net.m_LuaFuncDict);

        // The same reuse, now with a callback on both requests: the later one replaces the
        // earlier, so onAnswer runs and failing does not.
        Net.msgIDMake = (ushort)(first - 1);
        Net.SendMessageData("Again", [], m_F.Fn("failing"), out _);
        Net.msgIDMake = (ushort)(first - 1);
        Net.SendMessageData("Current", [], m_F.Fn("onAnswer"), out _);
        Receive("Current.Res", first, 0);
        m_F.Host.RunFrame();
        Assert.Single(m_F.Answers());
    }

    /// <summary>
    /// The first two cases have a payload or a name too long for its own length field. In the third
    /// each part fits, but the body is 2 + 30000 + 2 + 2 + 35530 = 65536, one more than the frame
    /// length can hold.
    /// </summary>
    [Theory]
    [InlineData(0, 65536 + 10)]
    [InlineData(65536, 0)]
    [InlineData(30000, 35530)]
    public void SendsThatDoNotFitSixteenBitLengthsAreRefusedAndTheirCallbackHearsOfIt(int nameLength, int payloadLength)
    {
        string name = new('n', nameLength);
        int num = Net.SendMessageDataLock(name, new byte[payloadLength], m_F.Fn("onAnswer"), out ushort id);
        Assert.Equal((0, 0), (num, (int)id));
        Assert.Empty(Queued());
        // A refused send leaves the id counter where it was.
        Assert.Equal(0, Net.msgIDMake);
        Assert.True(m_F.Logged("ClientMsg refused", LogType.Error));
        Assert.Equal(0, Net.SendData(name, new byte[payloadLength], 9, 0));

        // The refusal reaches the callback as a nil buffer. The second frame shows that it is told
        // only once.
        m_F.Host.RunFrame();
        m_F.Host.RunFrame();
        Assert.Equal(new object?[] { "nil" }, m_F.Answers());
    }

    [Fact]
    public void TheLargestFrameThatFitsIsSent()
    {
        // The 8 bytes are 2 + 2 (ab) + 2 + 2, so the body is exactly 65535 and the packet, with
        // its own length field, 65537.
        Assert.Equal(1, Net.SendMessageData_NoID("ab", new byte[65535 - 8]));
        Assert.Equal(65537, Queued().Single().Length);
    }

    [Fact]
    public void MsgCallBackAnswersAPendingRequestAsTheServerWould()
    {
        Net.SendMessageData("Q", [], m_F.Fn("onAnswer"), out ushort id);
        // Runs the callback at once, without a frame, and uses it up, so the second call finds
        // nothing to answer. Unlike a packet from the server, it brings no unlock.
        Net.MsgCallBack(id, [3, 4]);
        Net.MsgCallBack(id, [5]);
        var answer = Assert.IsType<ByteBuffer>(Assert.Single(m_F.Answers()));
        Assert.Equal(new byte[] { 3, 4 }, answer.ReadBytes());
        Assert.Empty(m_F.Calls());
    }

    [Fact]
    public void EventsGoToNetworkAndADisconnectDropsWhatWasReceived()
    {
        Receive("Chat.Lost", 0, 0);
        NetworkManager.AddEvent(NetworkEvent.Connected);
        // A value with no handler of its own is logged as an error and does not stop the dispatch.
        NetworkManager.AddEvent((NetworkEvent)9);
        m_F.Host.RunFrame();
        Assert.Equal(new[] { "recv", "connect" }, m_F.CallNames());
        Assert.True(m_F.Logged("错误事件", LogType.Error));

        Net.PauseEvent(true);
        Receive("Chat.Lost", 0, 0);
        NetworkManager.AddEvent(NetworkEvent.Disconnect);
        NetworkManager.AddEvent(NetworkEvent.ConnectFail);
        Net.PauseEvent(false);
        m_F.Host.RunFrame();
        // Packets are dispatched before events, so the message received ahead of the Disconnect
        // still gets through. The ConnectFail queued behind the Disconnect is discarded with the
        // rest of the event queue.
        Assert.Equal(new[] { "recv", "connect", "recv", "disconnect" }, m_F.CallNames());
        Assert.Equal(0, Net.sEvents.Count);
    }

    [Fact]
    public void ResendingDropsUpToTheLastAnsweredAndReplaysTheRestWithTheirIds()
    {
        Net.OpenCacheSendBuffer(true);
        // Moving the counter before each send leaves gaps between the cached ids: 3, 5 and 7.
        Net.msgIDMake = 2;
        Net.SendMessageData("A", [], null, out _);      // 3, type 2
        Net.msgIDMake = 4;
        Net.SendMessageDataLock("B", [], null, out _);  // 5, type 1
        Net.msgIDMake = 6;
        Net.SendMessageDataLock("C", [], null, out _);  // 7, type 1
        Net.SendMessageData_NoID("D", []);              // id 0: never cached
        var sent = Queued();

        // Drops 3 and 5, the answered id included, and queues the packet of 7 again with the same
        // bytes. C was sent with the lock variant, so the scripts are told through SendMsgLock.
        Net.SendCacheBuffer(5);
        Assert.Equal(new[] { sent[2] }, Queued());
        var call = Assert.Single(m_F.Calls());
        Assert.Equal(new object?[] { "sendmsglock", "nil", 7.0 }, call);
        Assert.Equal(new ushort[] { 7 }, Net.cacheSendBuffers.Select(b => b.msgId));

        // No cached entry has id 9, so nothing is dropped and 7 is replayed again, although 9 is
        // the higher number.
        Net.SendCacheBuffer(9);
        Assert.Equal(new[] { sent[2] }, Queued());
    }

    [Fact]
    public void TheScriptsAreCalledWithoutTheQueueLockAndMaySendWhileTheCacheIsWalked()
    {
        var held = new List<bool>();
        m_F.Lua.BeginModule(null);
        m_F.Lua.RegFunction("probe", s =>
        {
            // Monitor.IsEntered asks about the current thread, which is the one walking the cache
            // at this moment.
            held.Add(Monitor.IsEntered(m_F.Net.toSendBuffers.SyncRoot));
            m_F.Net.SendMessageDataLock("Extra", [], null, out _);
            return 0;
        });
        m_F.Lua.EndModule();
        m_F.Lua.DoString("function Network.SendMsgLock(a, id) probe() end");

        Net.OpenCacheSendBuffer(true);
        Net.SendMessageDataLock("A", [], null, out _);
        Net.SendMessageDataLock("B", [], null, out _);
        Queued();
        // Id 0 matches no cached entry, so both requests are replayed.
        Net.SendCacheBuffer(0);

        Assert.Equal(new[] { false, false }, held);
        var names = Queued().Select(p => System.Text.Encoding.UTF8.GetString(p, 4, p[2])).ToArray();
        // The scripts are called before each packet is queued, so Extra comes ahead of A and of B.
        // Both Extra requests join the cache, making four entries, but this walk does not replay
        // them; otherwise each replay would add another.
        Assert.Equal(new[] { "Extra", "A", "Extra", "B" }, names);
        Assert.Equal(4, Net.cacheSendBuffers.Count);
    }

    [Fact]
    public void CachedFunctionsAreUsedAndMissingOnesAreReported()
    {
        Assert.NotNull(Net.LF_OnReceiveServerMsg);
        m_F.Lua.DoString("Network.RecvServerMsgID = nil");
        // Looks the functions up again, so the one just removed is now cached as null and
        // reported.
        Net.LuaInitialize();
        Assert.Null(Net.LF_RecvServerMsgID);
        Assert.True(m_F.Logged("获取lua函数为空：Network.RecvServerMsgID", LogType.Error));

        // The cached reference still calls the function that was there when the scripts reported ready.
        m_F.Lua.DoString("function Network.SendMsgUnLock(id) calls[#calls + 1] = { 'new' } end");
        Receive("A.b", 4, 0);
        m_F.Host.RunFrame();
        // Id 4 has no callback, so the message goes to OnReceiveServerMsg and is then unlocked.
        // The name unlock comes from the replaced function; the new one would note new.
        Assert.Equal(new[] { "recv", "unlock" }, m_F.CallNames());
        // With this flag the functions are looked up by name on each call, so the replacement is
        // reached. It is static and has to be reset for the tests that follow.
        NetworkManager.NoUseCacheLuaFun = true;
        try
        {
            Receive("A.b", 4, 0);
            m_F.Host.RunFrame();
            Assert.Equal(new[] { "recv", "unlock", "recv", "new" }, m_F.CallNames());
        }
        finally
        {
            NetworkManager.NoUseCacheLuaFun = false;
        }
    }

    [Fact]
    public void WithoutADispatcherEventsAndBodiesAreDropped()
    {
        m_F.DestroyDispatcher();
        Assert.Null(NetworkManager.Instance);
        NetworkManager.AddEvent(NetworkEvent.Connected);
        NetworkManager.OnRecv(new ByteBuffer([]));
        // The destroyed component's C# object can still be read, which lets the test see that
        // neither static call queued anything on it.
        Assert.Equal(0, m_F.Net.sEvents.Count);
        Assert.Equal(0, m_F.Net.recvBuffers.Count);
    }
}
