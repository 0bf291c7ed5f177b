// The "net" suite: request/answer round trips to a loopback echo server, sent by a script through the message
// dispatcher's script binding with a Lua callback per request and the headless frame loop unthrottled, against a bare
// .NET socket loop with the same framing. Round trips: one request at a time, each answer's callback sends the next
// (the protocol's request, answer, next request). It also runs both with 4000 requests in flight, which measures the
// cost per message (a login burst) rather than the time of a round trip.
// Last line: "net: <msgs/s> ours, <msgs/s> bare, ratio <r>, in flight <msgs/s> ours, <msgs/s> bare, ratio <r>".
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Bench;

/// <summary>
/// Runs NetBenchmark in this process and turns its mean times into four rates: the dispatcher and
/// the bare socket, each at window 1 and at the pipelined window. Each benchmark method has its own
/// setup and cleanup, chosen by Target, and each setup starts its own echo server. The dispatcher's
/// side counts answers in Lua and advances only while frames run; the bare side does the same work
/// in one blocking loop. Both finish with every request answered, so the next iteration starts on a
/// quiet connection.
/// </summary>
public static class NetSuite
{
    public static int Run(string[] args)
    {
        // One invocation is already 200,000 round trips, so an iteration calls the method once,
        // with no unrolling: one warmup pass, then three measured ones.
        var job = Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithWarmupCount(1)
            .WithIterationCount(3)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithToolchain(InProcessEmitToolchain.Instance);
        var config = ManualConfig.CreateMinimumViable().AddJob(job).WithOptions(ConfigOptions.DisableLogFile);
        var summary = BenchmarkRunner.Run<NetBenchmark>(config, args);
        // Picks the successful report for one method and window. BenchmarkDotNet has divided the
        // time by OperationsPerInvoke, so a mean of 5,000 ns gives 200,000 messages per second. A
        // missing or failed report gives 0.
        double Rate(string method, int window)
        {
            var report = summary.Reports.FirstOrDefault(r => r.Success
                && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method
                && (int)r.BenchmarkCase.Parameters[nameof(NetBenchmark.Window)] == window);
            return report?.ResultStatistics is { } stats ? 1e9 / stats.Mean : 0; // the mean is per round trip
        }
        double ours = Rate(nameof(NetBenchmark.Ours), 1), bare = Rate(nameof(NetBenchmark.Bare), 1);
        double oursFlight = Rate(nameof(NetBenchmark.Ours), NetBenchmark.Pipelined);
        double bareFlight = Rate(nameof(NetBenchmark.Bare), NetBenchmark.Pipelined);
        // A rate of 0 means a case has no result; stopping here also keeps the ratios from
        // dividing by zero.
        if (ours <= 0 || bare <= 0 || oursFlight <= 0 || bareFlight <= 0)
        {
            Console.Error.WriteLine("net: the benchmark did not run");
            return 1;
        }
        Console.WriteLine($"{NetBenchmark.RoundTrips} messages one round trip at a time, then with "
            + $"{NetBenchmark.Pipelined} in flight; {NetBenchmark.PayloadSize}-byte payloads, send limit off; messages per second:");
        // Invariant formatting keeps the decimal point the same under every culture for whatever
        // reads this last line.
        Console.WriteLine(FormattableString.Invariant(
            $"net: {ours:0} ours, {bare:0} bare, ratio {ours / bare:0.00}, in flight {oursFlight:0} ours, {bareFlight:0} bare, ratio {oursFlight / bareFlight:0.00}"));
        return 0;
    }
}

public class NetBenchmark
{
    /// <summary>
    /// Also the OperationsPerInvoke of both methods, so the means stay per message if it changes.
    /// It must not be smaller than a window, because the first burst sends a whole window without
    /// checking the total.
    /// </summary>
    public const int RoundTrips = 200_000;
    public const int Pipelined = 4000;

    /// <summary>Requests in flight: 1 for round trips one at a time, or many to measure the cost per message.</summary>
    [Params(1, Pipelined)]
    public int Window { get; set; }
    public const int PayloadSize = 16;

    // Each answer's callback sends the next request until all are sent.
    private const string Script = """
        local net = NetworkManager.Instance
        local payload = string.rep("p", PAYLOAD)
        local remaining, done = 0, 0
        local onAnswer
        onAnswer = function(buf)
            done = done + 1
            if remaining > 0 then
                remaining = remaining - 1
                net:SendMessageData("Echo", payload, onAnswer)
            end
        end
        Network = {}
        function Network.SendMsgUnLock(id) end
        function Network.RecvServerMsgID(id) end
        function Network.OnReceiveServerMsg(m, f, buf) end
        function Network.OnConnect() connected = true end
        function begin(total, window)
            remaining, done = total - window, 0
            for i = 1, window do net:SendMessageData("Echo", payload, onAnswer) end
        end
        function answered() return done end
        """;

    private NetEchoServer? m_Server;
    private HeadlessHost? m_Host;
    private LuaState? m_Lua;
    private NetworkManager? m_Net;
    private LuaFunction? m_Begin, m_Answered;
    private string? m_Data;

    [GlobalSetup(Target = nameof(Ours))]
    public void SetupOurs()
    {
        m_Server = new NetEchoServer();
        m_Data = Path.Combine(Path.GetTempPath(), "sorvik-bench-" + Guid.NewGuid().ToString("N"));
        m_Host = new HeadlessHost(new HostOptions { DataRoot = m_Data });
        m_Lua = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
        Tessaril.LuaExportRegistry.Register(m_Lua);
        m_Lua.Start();
        // The component has to exist before the script runs, because the script reads
        // NetworkManager.Instance once into a local and keeps it.
        var root = new SceneObject("ReLoginReset");
        m_Net = root.AddComponent<NetworkManager>();
        m_Net.LaunchInitialize();
        m_Net.bLimitSendNum = false;
        // Puts the payload size into the script text, then defines the Network table and the
        // globals begin and answered, which the lookups below need.
        m_Lua.DoString(Script.Replace("PAYLOAD", PayloadSize.ToString()));
        m_Begin = m_Lua.GetFunction("begin");
        m_Answered = m_Lua.GetFunction("answered");
        // Static, so it outlives this benchmark; CleanupOurs sets it back to the shell's scripts.
        NetworkManager.Scripts = new LuaStateNetworkScripts(m_Lua);
        m_Net.LuaInitialize();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = m_Server.Port;
        AppConst.DomainAddress = "";
        m_Net.SendConnect();
        // The connect is seen only while frames run: OnConnect sets the Lua global, which is nil
        // until then. Throwing here keeps the benchmark from timing a client without a connection.
        if (!m_Host.RunUntil(() => m_Lua.DoString("return connected")[0] is true, 10_000_000))
            throw new InvalidOperationException("no connection to the echo server");
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void Ours()
    {
        // Resets both Lua counters and sends the first window. With a window of 4000, 196,000
        // requests remain; each answer sends one of them, and the last 4000 answers only count.
        m_Begin!.Call(RoundTrips, Window);
        while (m_Answered!.Invoke<int>() < RoundTrips)
            m_Host!.RunFrame();
    }

    [GlobalCleanup(Target = nameof(Ours))]
    public void CleanupOurs()
    {
        // Releases the Lua functions and the component while the state and host they use still
        // exist. The null checks let this run after a setup that stopped halfway.
        m_Begin?.Dispose();
        m_Answered?.Dispose();
        if (m_Net != null)
            SceneObject.DestroyImmediate(m_Net.SceneObject);
        NetworkManager.Scripts = ShellNetworkScripts.Instance;
        m_Host?.Dispose();
        m_Lua?.Dispose();
        m_Server?.Dispose();
        if (m_Data is not null && Directory.Exists(m_Data))
            Directory.Delete(m_Data, true);
    }

    private Socket? m_Bare;

    [GlobalSetup(Target = nameof(Bare))]
    public void SetupBare()
    {
        m_Server = new NetEchoServer();
        // Without Nagle's delay a lone small request leaves at once, which matters most at window
        // 1.
        m_Bare = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_Bare.Connect(IPAddress.Loopback, m_Server.Port);
    }

    // The same client framing by hand: request frames out, answer frames split and parsed, one write per read.
    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void Bare()
    {
        var socket = m_Bare!;
        var name = Encoding.UTF8.GetBytes("Echo");
        var payload = Encoding.UTF8.GetBytes(new string('p', PayloadSize));
        var output = new MemoryStream();
        // An answer here is 38 bytes, so one read can bring up to 862 of them, and less than one
        // frame is carried over.
        var input = new byte[32768];
        int count = 0, sent = 0, done = 0;
        ushort id = 0;

        void Request()
        {
            // Ids run from 1 to 65535 and then start at 1 again, skipping 0; 200,000 requests wrap
            // three times.
            id = id == ushort.MaxValue ? (ushort)1 : (ushort)(id + 1);
            // Left undisposed on purpose of reuse: disposing the writer would close output, which
            // collects the requests of a whole read.
            var w = new BinaryWriter(output);
            // The 6 covers two 16-bit lengths and the id: 4 + 16 + 6 = 26, for a frame of 28
            // bytes.
            w.Write((ushort)(name.Length + payload.Length + 6));
            w.Write((ushort)name.Length);
            w.Write(name);
            w.Write(id);
            w.Write((ushort)payload.Length);
            w.Write(payload);
            sent++;
        }

        for (int i = 0; i < Window; i++)
            Request();
        socket.Send(output.GetBuffer(), 0, (int)output.Length, SocketFlags.None);
        output.SetLength(0);
        while (done < RoundTrips)
        {
            count += socket.Receive(input, count, input.Length - count, SocketFlags.None);
            int pos = 0;
            // Two bytes or fewer hold at most the length prefix, so they wait for the next read.
            while (count - pos > 2)
            {
                int length = input[pos] | (input[pos + 1] << 8);
                if (count - pos - 2 < length)
                    break;
                // The reads must follow the answer's layout: name, request id, server message id,
                // payload. Their values are dropped; the parsing is the work being timed.
                var body = new ByteBuffer(input.AsSpan(pos + 2, length).ToArray());
                body.ReadString();
                body.ReadShort();
                body.ReadShort();
                body.ReadBytes();
                pos += 2 + length;
                done++;
                // Each answer is replaced by one request, which keeps the window full until all
                // are sent; the remaining answers then drain.
                if (sent < RoundTrips)
                    Request();
            }
            Buffer.BlockCopy(input, pos, input, 0, count - pos);
            count -= pos;
            // Empty when the read completed no frame or all requests are already sent.
            if (output.Length > 0)
            {
                socket.Send(output.GetBuffer(), 0, (int)output.Length, SocketFlags.None);
                output.SetLength(0);
            }
        }
    }

    [GlobalCleanup(Target = nameof(Bare))]
    public void CleanupBare()
    {
        // Closing the client makes the server's Receive return 0, which ends its serving thread;
        // disposing the server stops only its accepting.
        m_Bare?.Dispose();
        m_Server?.Dispose();
    }
}
