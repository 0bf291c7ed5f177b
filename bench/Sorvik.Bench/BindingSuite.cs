// The "binding" suite: what one crossing of the generated script binding costs, 1,000,000 operations each: a script
// calling an empty instance method, a script calling a method shaped like the dispatcher's send (a name, a byte
// string and a callback function in, two numbers out), and C# calling a script function with a new packet buffer
// object (its userdata made and, later, collected). Last line: "binding: empty <a> ns, send <b> ns, new object <c> ns".
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Bench;

public static class BindingSuite
{
    public static int Run(string[] args)
    {
        var config = ShortInProcessConfig.Create();
        Summary summary = BenchmarkRunner.Run<BindingBenchmark>(config, args);
        BenchmarkReport? Find(string name) =>
            summary.Reports.FirstOrDefault(r => r.Success && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == name);
        string[] names = { nameof(BindingBenchmark.EmptyMethod), nameof(BindingBenchmark.SendShaped), nameof(BindingBenchmark.NewObject) };
        var means = new List<double>();
        foreach (string n in names)
        {
            BenchmarkReport? r = Find(n);
            if (r?.ResultStatistics is not { } stats)
            {
                Console.Error.WriteLine("binding: the " + n + " benchmark did not run");
                return 1;
            }
            means.Add(stats.Mean);
            Console.WriteLine(FormattableString.Invariant($"{n}: {stats.Mean:0.0} ns/op ({r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? -1} B/op)"));
        }
        Console.WriteLine(FormattableString.Invariant($"binding: empty {means[0]:0} ns, send {means[1]:0} ns, new object {means[2]:0} ns"));
        return 0;
    }
}

/// <summary>The C# side of the binding suite's calls.</summary>
public sealed class BindingBenchObject
{
    public int Sent;

    public void Empty()
    {
    }

    /// <summary>Shaped like the dispatcher's send: the callback is released as an answered request's would be.</summary>
    public int Send(string funcName, byte[]? data, LuaFunction? luaFunc, out ushort msgId)
    {
        msgId = (ushort)++Sent;
        luaFunc?.Dispose();
        return data?.Length ?? 0;
    }
}

[MemoryDiagnoser]
public class BindingBenchmark
{
    public const int N = 1_000_000;

    private LuaState? m_State;
    private LuaFunction? m_Empty, m_Send, m_Receive;

    [GlobalSetup]
    public void Setup()
    {
        m_State = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
        Tessaril.LuaExportRegistry.Register(m_State);
        Sorvik.Bench.LuaExportRegistry.Register(m_State);
        m_State.Start();
        m_State.DoString("obj = ...", "=setup", new BindingBenchObject());
        m_State.DoString("""
            function empty(n) local o = obj for i = 1, n do o:Empty() end end
            function send(n)
                local o, payload = obj, string.rep("p", 16)
                local onAnswer = function(buf) end
                for i = 1, n do o:Send("Echo", payload, onAnswer) end
            end
            received = 0
            function receive(buf) received = received + 1 end
            """);
        m_Empty = m_State.GetFunction("empty");
        m_Send = m_State.GetFunction("send");
        m_Receive = m_State.GetFunction("receive");
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void EmptyMethod() => m_Empty!.Call(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void SendShaped() => m_Send!.Call(N);

    /// <summary>As the dispatcher hands each received packet to its callback.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void NewObject()
    {
        LuaFunction f = m_Receive!;
        for (int i = 0; i < N; i++) f.Call(new ByteBuffer(true));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Empty?.Dispose();
        m_Send?.Dispose();
        m_Receive?.Dispose();
        m_State?.Dispose();
    }
}
