// A hostile game server for memory benchmarks: on loopback it sends a flood of zero bytes (each pair a frame with an
// empty body, which fails its dispatch alone) and then one valid message, and the client's message dispatcher runs
// frames until the connection is lost. Measures the managed heap's peak over the run.
using System.Net;
using System.Net.Sockets;
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Bench;

public static class NetFloodProbe
{
    /// <summary>What one flood did: the managed heap's peak above its level before the connect, whether the client
    /// closed the connection (its scripts heard Network.OnDisconnect), and whether the valid message after the flood
    /// was dispatched.</summary>
    public readonly record struct Result(long PeakManagedBytes, bool Closed, bool ValidDispatched);

    /// <summary>
    /// Sends <paramref name="zeroBytes"/> zero bytes and then a valid server message to a dispatcher with the default
    /// backlog bounds, and runs its frames (headless) until the scripts hear of the loss or
    /// <paramref name="maxSeconds"/> pass. The heap is sampled after every frame (the backlog the network thread can
    /// add between two samples is itself bounded).
    /// </summary>
    public static Result Run(int zeroBytes = 20 << 20, int maxSeconds = 60)
    {
        using var listener = new Flooder(zeroBytes);
        string data = Path.Combine(Path.GetTempPath(), "sorvik-flood-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new HostOptions { DataRoot = data });
        var lua = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
        var scripts = NetworkManager.Scripts;
        SceneObject? root = null;
        try
        {
            Tessaril.LuaExportRegistry.Register(lua);
            lua.Start();
            lua.DoString("""
                Network = {}
                function Network.OnConnect() end
                function Network.OnDisconnect() closed = true end
                function Network.OnConnectFail() closed = true end
                function Network.OnReceiveServerMsg(m, f, buf) if f == "Valid" then valid = true end end
                function Network.SendMsgUnLock(id) end
                function Network.RecvServerMsgID(id) end
                """);
            NetworkManager.Scripts = new LuaStateNetworkScripts(lua);
            root = new SceneObject("ReLoginReset");
            var net = root.AddComponent<NetworkManager>();
            net.LaunchInitialize();
            net.LuaInitialize();
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = listener.Port;
            AppConst.DomainAddress = "";

            long baseline = GC.GetTotalMemory(true), peak = baseline;
            net.SendConnect();
            var deadline = Environment.TickCount64 + maxSeconds * 1000L;
            while (lua.DoString("return closed")[0] is not true && Environment.TickCount64 < deadline)
            {
                host.RunFrame();
                peak = Math.Max(peak, GC.GetTotalMemory(false));
            }
            peak = Math.Max(peak, GC.GetTotalMemory(false));
            return new Result(peak - baseline, lua.DoString("return closed")[0] is true, lua.DoString("return valid")[0] is true);
        }
        finally
        {
            if (root != null)
                SceneObject.DestroyImmediate(root);
            NetworkManager.Scripts = scripts;
            host.Dispose();
            lua.Dispose();
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }

    // Accepts one connection, writes the flood and the valid frame, and keeps the connection open until disposed.
    private sealed class Flooder : IDisposable
    {
        private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
        private readonly Thread m_Thread;

        public Flooder(int zeroBytes)
        {
            m_Listener.Start();
            Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
            m_Thread = new Thread(() => Serve(zeroBytes)) { IsBackground = true, Name = "bench flood" };
            m_Thread.Start();
        }

        public int Port { get; }

        private void Serve(int zeroBytes)
        {
            try
            {
                using var socket = m_Listener.AcceptSocket();
                var block = new byte[65536];
                for (int left = zeroBytes; left > 0; left -= block.Length)
                    socket.Send(block, 0, Math.Min(left, block.Length), SocketFlags.None);
                var name = "Flood.Valid"u8.ToArray();
                var body = new byte[4 + name.Length + 2 + 2 + 4];
                BitConverter.TryWriteBytes(body.AsSpan(0), name.Length);
                name.CopyTo(body, 4);
                socket.Send([(byte)body.Length, (byte)(body.Length >> 8), .. body]);
                socket.Receive(new byte[1]);
            }
            catch (Exception)
            {
                // The client cut the connection, or the probe ended.
            }
        }

        public void Dispose() => m_Listener.Stop();
    }
}
