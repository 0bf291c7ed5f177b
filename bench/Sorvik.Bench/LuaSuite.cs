// The "lua" suite: our LuaJIT binding against NLua 1.6.0 (its own Lua 5.4) on the same three workloads, 1,000,000
// operations each: C# calling an empty Lua function through a cached reference, Lua calling a static C# method taking
// two numbers and returning one, and Lua reading an instance property of a C# object.
// Last line: "lua: call-in <x>x, call-out <y>x, property <z>x faster than NLua".
// On this kind of machine interpreter-heavy code can run at half its speed for a second or more at a time (a shared
// host), so each workload runs in more iterations than the short job's three, and the ratios compare each side's
// fastest iteration, the one least slowed from outside; the means are printed beside them.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Sorvik.Lua;

namespace Sorvik.Bench;

public static class LuaSuite
{
    private const int Iterations = 10;

    public static int Run(string[] args)
    {
        // the short in-process job of the other suites, with more iterations
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.ShortRun.WithIterationCount(Iterations).WithInvocationCount(1).WithUnrollFactor(1)
                .WithToolchain(new InProcessEmitToolchain(TimeSpan.FromMinutes(30), logOutput: false)))
            .AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default)
            .WithOptions(ConfigOptions.DisableLogFile);
        // the peer first, in this process, before LuaJIT enters the global symbol scope
        Summary peer = BenchmarkRunner.Run<NLuaBenchmark>(config, args);
        Summary ours = BenchmarkRunner.Run<SorvikLuaBenchmark>(config, args);
        var reports = peer.Reports.Concat(ours.Reports).Where(r => r.Success).ToList();
        BenchmarkReport? Find(string name) => reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == name);
        double? Mean(string name) => Find(name)?.ResultStatistics?.Mean;
        double? Min(string name) => Find(name)?.ResultStatistics?.Min;
        long? Alloc(string name) => Find(name) is { } r ? r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) : null;
        string[] pairs = { "CallIn", "CallOut", "Property" };
        var ratios = new List<double>();
        foreach (string p in pairs)
        {
            double? mine = Min("Sorvik" + p), theirs = Min("NLua" + p);
            if (mine is not > 0 || theirs is not > 0)
            {
                Console.Error.WriteLine("lua: the " + p + " benchmarks did not run");
                return 1;
            }
            ratios.Add(theirs.Value / mine.Value);
            Console.WriteLine(FormattableString.Invariant(
                $"{p}: ours {mine:0.0} ns/op (mean {Mean("Sorvik" + p):0.0}, {Alloc("Sorvik" + p) ?? -1} B/op), NLua {theirs:0.0} ns/op (mean {Mean("NLua" + p):0.0}, {Alloc("NLua" + p) ?? -1} B/op)"));
        }
        Console.WriteLine(FormattableString.Invariant($"lua: call-in {ratios[0]:0.0}x, call-out {ratios[1]:0.0}x, property {ratios[2]:0.0}x faster than NLua"));
        return 0;
    }
}

/// <summary>A static C# method and an object with a property, offered to both runtimes.</summary>
public static class LuaBenchTarget
{
    public static double Add(double a, double b) => a + b;
}

public sealed class LuaBenchObject
{
    public double Value { get; set; } = 1;
}

/// <summary>Our binding. Run after the peer: LuaJIT is opened into the global symbol scope, where the peer's own Lua
/// library would otherwise bind its Lua API calls.</summary>
[MemoryDiagnoser]
public class SorvikLuaBenchmark
{
    public const int N = 1_000_000;

    private LuaState? m_State;
    private Sorvik.Lua.LuaFunction? m_Empty, m_CallOut, m_Property;

    [GlobalSetup]
    public void Setup()
    {
        m_State = new LuaState();
        LuaExportRegistry.Register(m_State);
        m_State.DoString("obj = ...", "=setup", new LuaBenchObject());
        m_State.DoString(LuaBenchScripts.Ours);
        m_Empty = m_State.GetFunction("empty");
        m_CallOut = m_State.GetFunction("callout");
        m_Property = m_State.GetFunction("property");
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void SorvikCallIn()
    {
        Sorvik.Lua.LuaFunction f = m_Empty!;
        for (int i = 0; i < N; i++) f.Call();
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double SorvikCallOut() => m_CallOut!.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double SorvikProperty() => m_Property!.Invoke<int, double>(N);

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Empty?.Dispose();
        m_CallOut?.Dispose();
        m_Property?.Dispose();
        m_State?.Dispose();
    }
}

/// <summary>The peer, NLua 1.6.0 over its own Lua 5.4.</summary>
[MemoryDiagnoser]
public class NLuaBenchmark
{
    public const int N = 1_000_000;

    private NLua.Lua? m_Peer;
    private NLua.LuaFunction? m_Empty, m_CallOut, m_Property;

    [GlobalSetup]
    public void Setup()
    {
        m_Peer = new NLua.Lua();
        m_Peer.RegisterFunction("Add", typeof(LuaBenchTarget).GetMethod(nameof(LuaBenchTarget.Add)));
        m_Peer["obj"] = new LuaBenchObject();
        m_Peer.DoString(LuaBenchScripts.Peer);
        m_Empty = m_Peer.GetFunction("empty");
        m_CallOut = m_Peer.GetFunction("callout");
        m_Property = m_Peer.GetFunction("property");
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void NLuaCallIn()
    {
        NLua.LuaFunction f = m_Empty!;
        for (int i = 0; i < N; i++) f.Call();
    }

    [Benchmark(OperationsPerInvoke = N)]
    public object NLuaCallOut() => m_CallOut!.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N)]
    public object NLuaProperty() => m_Property!.Call(N)[0];

    [GlobalCleanup]
    public void Cleanup() => m_Peer?.Dispose();
}

/// <summary>The same Lua workloads for both runtimes.</summary>
internal static class LuaBenchScripts
{
    public const string Ours = """
        function empty() end
        function callout(n) local Add = LuaBenchTarget.Add local s = 0 for i = 1, n do s = Add(s, 1) end return s end
        function property(n) local o, v = obj, 0 for i = 1, n do v = o.Value end return v end
        """;

    public const string Peer = """
        function empty() end
        function callout(n) local Add = Add local s = 0 for i = 1, n do s = Add(s, 1) end return s end
        function property(n) local o, v = obj, 0 for i = 1, n do v = o.Value end return v end
        """;
}
