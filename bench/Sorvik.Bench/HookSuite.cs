// Bench suite "hook": the cost of a call to a small woven method with nothing registered, against the same method unwoven.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Sorvik.Lua.HotFix;
using Sorvik.Weaver.Fixture;

namespace Sorvik.Bench;

/// <summary>Runs the hook benchmarks in process and prints "hook: &lt;ns&gt; per call, &lt;ratio&gt;x unwoven" last.</summary>
public static class HookSuite
{
    public static int Run(string[] args)
    {
        _ = args;
        IConfig config = ManualConfig.CreateEmpty()
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
                .WithWarmupCount(3).WithIterationCount(15).WithId("hook"))
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddLogger(ConsoleLogger.Default);
        Summary summary = BenchmarkRunner.Run<HookBenchmarks>(config);

        double Mean(string name) =>
            summary.Reports.Single(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == name).ResultStatistics?.Mean
            ?? throw new InvalidOperationException($"benchmark {name} produced no result");
        double unwoven = Mean(nameof(HookBenchmarks.Unwoven));
        double woven = Mean(nameof(HookBenchmarks.Woven));
        double started = Mean(nameof(HookBenchmarks.WovenWithOtherRegistrations));
        Console.WriteLine($"hook: unwoven {unwoven:F2} ns, woven {woven:F2} ns (+{woven - unwoven:F2} ns), "
            + $"woven while other operations are registered {started:F2} ns (+{started - unwoven:F2} ns); target under 2 ns extra");
        Console.WriteLine($"hook: {woven:F2} ns per call, {woven / unwoven:F2}x unwoven");
        return 0;
    }
}

/// <summary>Each benchmark makes 1000 calls; the figures are per call.</summary>
public class HookBenchmarks
{
    private const int Calls = 1000;

    [GlobalSetup(Target = nameof(WovenWithOtherRegistrations))]
    public void RegisterOther()
    {
        // A running game has some functions registered: the flag array is then real, and this id reads 0 from it.
        HotFixRegistry.Clear();
        HotFixRegistry.Register(HotFixRegistry.MaxId - 1, HotFixFlag.Instead, new Nothing());
        HotFixRegistry.Start();
    }

    [GlobalCleanup]
    public void Cleanup() => HotFixRegistry.Clear();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public int Unwoven()
    {
        int sum = 0;
        for (int i = 0; i < Calls; i++) sum += HookBenchTarget.Unwoven(i);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int Woven()
    {
        int sum = 0;
        for (int i = 0; i < Calls; i++) sum += HookBenchTarget.Woven(i);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int WovenWithOtherRegistrations()
    {
        int sum = 0;
        for (int i = 0; i < Calls; i++) sum += HookBenchTarget.Woven(i);
        return sum;
    }

    private sealed class Nothing : IHotFixFunction
    {
        public object?[] Invoke(object? self, object?[] args) => [];
    }
}
