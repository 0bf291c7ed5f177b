// Runs one BenchmarkDotNet class in process with a short job and hands back its mean time, for the suites that print
// a single figure as their last line.
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Sorvik.Bench;

internal static class SuiteRunner
{
    /// <summary>Mean nanoseconds per operation of the first successful benchmark of <typeparamref name="T"/>, or none
    /// (with a line on stderr naming <paramref name="suite"/>) when it did not run.</summary>
    public static double? MeanNanoseconds<T>(string suite, string[] args)
    {
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableLogFile);
        var summary = BenchmarkRunner.Run<T>(config, args);
        var report = summary.Reports.FirstOrDefault(r => r.Success);
        if (report?.ResultStatistics is not { } stats)
        {
            Console.Error.WriteLine(suite + ": the benchmark did not run");
            return null;
        }
        return stats.Mean;
    }
}
