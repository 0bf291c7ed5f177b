// The native stand-ins over a long run: the record of native calls and the crash agent's reports and log keep only
// their latest entries, so a run that calls or fails without end holds a bounded amount of memory.
using Sorvik.Engine;

namespace Sorvik.Native.Tests;

public sealed class StandInBoundsTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public StandInBoundsTests()
    {
        NativeRuntime.Reset();
        CrashReportAgent.Reset();
        NativeRuntime.Register(new NativeClass("test.Echo").Static("echo", args => args[0]));
    }

    public void Dispose()
    {
        CrashReportAgent.Reset();
        NativeRuntime.Reset();
        m_Host.Dispose();
    }

    [Fact]
    public void The_record_of_native_calls_keeps_the_latest_and_holds_bounded_memory_over_a_long_run()
    {
        using var echo = new JavaClass("test.Echo");
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < 100_000; i++) echo.CallStatic<string>("echo", i + new string('p', 1000));
        long held = GC.GetTotalMemory(true) - before;

        var calls = NativeRuntime.Calls;
        Assert.Equal(NativeRuntime.MaxRecordedCalls, calls.Count);
        Assert.Equal(100_000 - calls.Count, NativeRuntime.DroppedCalls);
        Assert.StartsWith("99999p", (string)calls[^1].Args[0]!);
        Assert.StartsWith((100_000 - calls.Count) + "p", (string)calls[0].Args[0]!);
        // All 100,000 kept would be about 200 MB.
        Assert.True(held < 40_000_000, $"the record held {held / 1e6:F1} MB");

        NativeRuntime.MaxRecordedCalls = 3;
        Assert.Equal(3, NativeRuntime.Calls.Count);
        Assert.Equal(["99997", "99998", "99999"], NativeRuntime.Calls.Select(c => ((string)c.Args[0]!)[..5]));
    }

    [Fact]
    public void The_crash_agent_keeps_its_latest_reports_and_log_lines_and_cuts_long_texts()
    {
        CrashReportAgent.ConfigAutoReportLogLevel(CrashLogLevel.Error);
        CrashReportAgent.EnableExceptionHandler();
        CrashReportAgent.SetLogCallbackExtrasHandler(() => new Dictionary<string, string> { ["k"] = "v" });
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < 20_000; i++)
        {
            EngineLog.Write("failure " + i + new string('f', 2000), "", LogType.Error);
            CrashReportAgent.DebugLog("line " + i);
        }
        long held = GC.GetTotalMemory(true) - before;

        var reports = CrashReportAgent.Reports;
        Assert.Equal(CrashReportAgent.MaxReports, reports.Count);
        Assert.StartsWith("failure 19999f", reports[^1].Message);
        Assert.Equal(20_000 - reports.Count, CrashReportAgent.DroppedReports);
        Assert.Equal(CrashReportAgent.MaxLogLines, CrashReportAgent.AgentLog.Count);
        Assert.Equal("line 19999", CrashReportAgent.AgentLog[^1].Text);
        // All 20,000 kept would be about 80 MB.
        Assert.True(held < 10_000_000, $"the agent held {held / 1e6:F1} MB");

        CrashReportAgent.AssembleReport(new string('x', 100_000));
        Assert.Equal(CrashReportAgent.MaxTextChars, CrashReportAgent.Reports[^1].Message.Length);
    }
}
