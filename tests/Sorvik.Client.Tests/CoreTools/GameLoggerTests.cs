// The log recorder with the manual clock: files, short repeats, the rate limit and its note, first errors to scripts.
using System.Text;
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

/// <summary>
/// Runs the log recorder on a headless host whose clock moves a quarter second per frame, so a test
/// decides exactly when the writer's one-second pass happens. A test starts the recorder with
/// InitLog, sends messages through EngineLog, runs frames until a pass has written them, then reads
/// the level files or the recorder's static lists. Tests about scripts first call ScriptsWith,
/// which wires a Lua state to the recorder, and read back with Calls what the handler received. The
/// recorder's limits and lists are static, so the constructor and Dispose both reset them, and
/// tests change limits only after construction.
/// </summary>
public sealed class GameLoggerTests : IDisposable
{
    private readonly ScratchDir m_Dir = new();
    private readonly HeadlessHost m_Host;
    private readonly SceneObject m_RootObject;
    private readonly GameLogger m_Logger;
    private LuaState? m_Lua;
    /// <summary>
    /// Field initializers run before the constructor body, so this and the next field hold the
    /// static hooks as they were before the test; Dispose puts them back.
    /// </summary>
    private readonly Action<int, string> m_LuaSink = LuaLog.Sink;
    private readonly Func<LuaManager, LuaState?>? m_StateOf = Util.LuaStateOf;

    public GameLoggerTests()
    {
        m_Host = new HeadlessHost(new HostOptions { DataRoot = m_Dir["data"] });
        // Four frames of 0.25 make one second, the length of the writer's wait.
        m_Host.Clock.FrameDelta = 0.25;
        GameLogger.ResetForTests();
        AppConst.ResetToDefaults();
        m_RootObject = new SceneObject("ProjectManager");
        // A bare root: disabled before its first frame, so it starts no launch.
        m_RootObject.AddComponent<ProjectManager>().Enabled = false;
        m_Logger = m_RootObject.AddComponent<GameLogger>();
        m_Host.RunFrames(1);
    }

    /// <summary>
    /// The hooks go back first, so nothing static still leads to the Lua state when it is disposed.
    /// The root object is destroyed while the host still exists, and the scratch directory goes
    /// last because the log files may lie in it.
    /// </summary>
    public void Dispose()
    {
        LuaLog.Sink = m_LuaSink;
        Util.LuaStateOf = m_StateOf;
        if (!m_RootObject.IsDestroyed) SceneObject.DestroyImmediate(m_RootObject);
        m_Lua?.Dispose();
        GameLogger.ResetForTests();
        m_Host.Dispose();
        m_Dir.Dispose();
    }

    private string LogFile(string level) => Path.Combine(AppConst.logPath, level + ".txt");

    /// <summary>
    /// Records end in CR LF, but the note about refused lines ends in two bare LFs. A note
    /// therefore stays joined to the record written after it and counts as one element with it.
    /// </summary>
    private string[] Lines(string level) =>
        File.ReadAllText(LogFile(level)).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);

    // Frames of a quarter second: the writer's one-second waits end on exact frames. The first pass comes on the
    // fourth or fifth frame after the start (depending on when the routine's first step runs), the next ones every
    // fourth frame after it.
    private void FirstPass() => m_Host.RunFrames(5);

    /// <summary>
    /// Only valid after FirstPass or an equal run of five frames, since it relies on the writer
    /// already being in its four-frame rhythm.
    /// </summary>
    private void NextPass() => m_Host.RunFrames(4);

    // A Lua state whose ErrLogPart.OnHandleLog is the given body; calls are kept in the global "calls".
    private LuaState ScriptsWith(string handlerBody)
    {
        m_Lua = new LuaState();
        // The body is pasted into the function, so it can use msg, trace and level by name.
        m_Lua.DoString("calls = {} ErrLogPart = {} function ErrLogPart.OnHandleLog(msg, trace, level) " + handlerBody + " end");
        var manager = m_RootObject.AddComponent<LuaManager>();
        // The ProjectManager is disabled and starts no launch, so the manager is put into its
        // field by hand.
        m_RootObject.GetComponent<ProjectManager>()!.m_LuaManager = manager;
        // Just this manager gets the state; asking for another one gives null, as if its scripts
        // were not running.
        Util.LuaStateOf = m => ReferenceEquals(m, manager) ? m_Lua : null;
        // Sends Lua output back into the engine log, so a print inside the handler becomes a new
        // message for the recorder. Level 0 is a plain line, 1 a warning and the rest errors.
        LuaLog.Sink = (level, text) =>
        {
            if (level == 0) EngineLog.Log(text);
            else if (level == 1) EngineLog.Warning(text);
            else EngineLog.Error(text);
        };
        return m_Lua;
    }

    /// <summary>
    /// Reads the global "calls" through small Lua chunks, counting from 1 as Lua tables do. It
    /// needs ScriptsWith to have run, and a handler body that stores msg, trace and level in that
    /// order.
    /// </summary>
    private List<(string Msg, string Trace, double Level)> Calls()
    {
        var n = Convert.ToInt32(m_Lua!.DoString("return #calls")[0]);
        var result = new List<(string, string, double)>();
        for (int i = 1; i <= n; i++)
        {
            var r = m_Lua.DoString($"return calls[{i}][1], calls[{i}][2], calls[{i}][3]");
            result.Add(((string)r[0]!, (string)r[1]!, Convert.ToDouble(r[2])));
        }
        return result;
    }

    /// <summary>
    /// Without the debug switch one pass takes 180 lines. Of 200 lines sent, 20 are refused, and
    /// the note carries that number.
    /// </summary>
    [Fact]
    public void Two_hundred_lines_in_one_second_give_180_written_and_a_note_of_the_refused_count()
    {
        m_Logger.InitLog(false);
        for (int i = 0; i < 200; i++) EngineLog.Log("line " + i);
        // Three frames are 0.75 seconds, too early for a pass. The file must already exist and be
        // empty, since reading a missing one would throw. The two further frames cover both
        // possible first-pass frames.
        m_Host.RunFrames(3);
        Assert.Empty(Lines("Log"));
        m_Host.RunFrames(2);

        var text = File.ReadAllText(LogFile("Log"));
        var written = text.Split("\r\n").Where(l => l.Contains(")line ", StringComparison.Ordinal)).ToList();
        Assert.Equal(180, written.Count);
        Assert.EndsWith(":(180)line 179", written[^1]);
        Assert.EndsWith("打印日志过多(20)，已省略……\n\n", text);

        // The counter starts the next pass at 177: three more lines fit, seven are refused.
        for (int i = 0; i < 10; i++) EngineLog.Log("more " + i);
        NextPass();
        text = File.ReadAllText(LogFile("Log"));
        Assert.Equal(3, text.Split("\r\n").Count(l => l.Contains(")more ", StringComparison.Ordinal)));
        Assert.EndsWith("打印日志过多(7)，已省略……\n\n", text);
    }

    /// <summary>
    /// 250 equal lines are more than the 180 allowed otherwise, so this shows both effects of the
    /// switch: no line is refused, and a repeat keeps its text instead of shrinking to the id.
    /// </summary>
    [Fact]
    public void The_debug_switch_writes_every_line_in_full()
    {
        m_Logger.InitLog(true);
        for (int i = 0; i < 250; i++) EngineLog.Log("same text");
        FirstPass();
        var lines = Lines("Log");
        Assert.Equal(250, lines.Length);
        Assert.All(lines, l => Assert.EndsWith(":(1)same text", l));
    }

    /// <summary>
    /// The id belongs to the text, not to the level. "again" gets id 1 as a warning and is
    /// therefore already short when it comes as a plain log line; "bad" is the second text and gets
    /// id 2.
    /// </summary>
    [Fact]
    public void A_repeated_text_is_written_short_with_its_one_id_and_each_level_has_its_file()
    {
        m_Logger.InitLog(false);
        for (int i = 0; i < 5; i++) EngineLog.Warning("again");
        EngineLog.Error("bad");
        EngineLog.Log("again");
        FirstPass();

        var warnings = Lines("Warning");
        Assert.Equal(5, warnings.Length);
        // The first line has time, id and text; the four repeats end right after the id.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d:\(1\)again$", warnings[0]);
        Assert.All(warnings.Skip(1), l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d:\(1\)$", l));
        Assert.EndsWith(":(2)bad", Lines("Error").Single());
        Assert.EndsWith(":(1)", Lines("Log").Single());
        // No exception or assert was sent, so these files come from the start itself.
        foreach (var level in new[] { "Exception", "Assert" }) Assert.True(File.Exists(LogFile(level)));
    }

    /// <summary>
    /// Five messages give two handler calls. The error "first a warning" is no longer new because
    /// the warning used that text first, and the last error is cut to "A" at the ==== mark, which
    /// was seen two messages earlier. What remains is the first "A" and the exception.
    /// </summary>
    [Fact]
    public void The_detail_part_goes_to_the_stack_trace_and_only_first_errors_reach_the_scripts()
    {
        ScriptsWith("calls[#calls + 1] = { msg, trace, level }");
        m_Logger.InitLog(false);
        EngineLog.Warning("first a warning");
        EngineLog.Error("first a warning");
        EngineLog.Error("A====detail====B");
        EngineLog.Exception(new InvalidOperationException("thrown"));
        EngineLog.Error("A====detail====other");
        FirstPass();

        var calls = Calls();
        Assert.Equal(2, calls.Count);
        Assert.Equal("A", calls[0].Msg);
        Assert.StartsWith("====detail====B", calls[0].Trace);
        // The detail is put in front of the engine's trace and does not replace it.
        Assert.True(calls[0].Trace.Length > "====detail====B".Length, "the engine's stack trace follows the detail");
        // The handler receives the level as a number: 0 for an error here, 4 for the exception
        // below.
        Assert.Equal(0, calls[0].Level);
        Assert.Contains("thrown", calls[1].Msg);
        Assert.Equal(4, calls[1].Level);

        Assert.Contains(Lines("Error"), l => l.EndsWith(")A", StringComparison.Ordinal));
        // The file gets just the part before the mark; the detail survives in the record's
        // stackTrace, checked next.
        Assert.DoesNotContain("detail", File.ReadAllText(LogFile("Error")));
        var record = GameLogger.GetAllLogList().First(r => r.msg == "A");
        Assert.StartsWith("====detail====B", record.stackTrace);
        Assert.True(record.firstLog);
    }

    /// <summary>
    /// The body stores the call before it raises, so all three calls are counted although e1 and e2
    /// fail. The print comes after the raise and is reached for e3 alone.
    /// </summary>
    [Fact]
    public void A_raising_handler_is_logged_once_and_a_handler_that_logs_is_served_on_the_next_pass()
    {
        ScriptsWith("calls[#calls + 1] = { msg, trace, level } if msg == 'e1' or msg == 'e2' then error('boom') end print('handled ' .. msg)");
        using var log = new LogCapture();
        m_Logger.InitLog(false);
        EngineLog.Error("e1");
        EngineLog.Error("e2");
        EngineLog.Error("e3");
        FirstPass();
        Assert.Equal(3, Calls().Count);
        // Two handler calls raise, yet one failure line appears, so a broken handler cannot fill
        // the log with its own errors.
        Assert.Single(log.Errors, e => e.StartsWith("ErrLogPart.OnHandleLog failed", StringComparison.Ordinal));
        Assert.Contains("handled e3", log.Infos);
        // The ordinal search for ")e" finds e1, e2 and e3 but not a line starting with
        // "ErrLogPart", whose E is a capital.
        Assert.Equal(3, Lines("Error").Count(l => l.Contains(")e", StringComparison.Ordinal)));

        // The handler ran during the first pass, so what it printed was queued then and reaches
        // the file one pass later.
        NextPass();
        Assert.Contains(Lines("Log"), l => l.EndsWith(")handled e3", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit itself is still allowed; one byte more and the old content is gone. The size is
    /// looked at by InitLog, so a kept file may grow past the limit while the recorder runs, as the
    /// last line checks.
    /// </summary>
    [Fact]
    public void A_file_over_the_size_limit_is_dropped_at_start_and_one_at_the_limit_is_kept()
    {
        // The old files must exist before InitLog, so the test has to create the directory itself.
        Directory.CreateDirectory(AppConst.logPath);
        File.WriteAllBytes(LogFile("Warning"), new byte[GameLogger.MaxFileSize + 1]);
        File.WriteAllBytes(LogFile("Error"), new byte[GameLogger.MaxFileSize]);
        m_Logger.InitLog(false);
        Assert.Equal(0, new FileInfo(LogFile("Warning")).Length);
        Assert.Equal(GameLogger.MaxFileSize, new FileInfo(LogFile("Error")).Length);
        EngineLog.Error("appended");
        FirstPass();
        Assert.True(new FileInfo(LogFile("Error")).Length > GameLogger.MaxFileSize);
    }

    /// <summary>
    /// The debug switch keeps the rate limit out of the way, so all 450 records are kept until the
    /// pass. The pass then trims the list from its old end: 450 - 200 = 250 records leave, r0 to
    /// r249.
    /// </summary>
    [Fact]
    public void The_recent_list_keeps_the_last_200_records_oldest_first()
    {
        m_Logger.InitLog(true);
        for (int i = 0; i < 450; i++) EngineLog.Log("r" + i);
        // Before a pass the list also shows records that still wait for the writer, so it can be
        // longer than 200.
        Assert.Equal(450, GameLogger.GetAllLogList().Length);
        FirstPass();
        var recent = GameLogger.GetAllLogList();
        Assert.Equal(200, recent.Length);
        Assert.Equal("r250", recent[0].msg);
        Assert.Equal("r449", recent[^1].msg);
        // Records that fell off went back to the pool cleared and come out again for new messages.
        Assert.Equal(250, GameLogger.m_LogPool!.CountInactive);
    }

    /// <summary>
    /// "too early" is sent before InitLog and is lost, not queued for later. A level taken out of
    /// enableLogs before the start is not recorded and does not even get a file.
    /// </summary>
    [Fact]
    public void Nothing_is_recorded_before_the_start_nor_for_levels_left_out()
    {
        EngineLog.Error("too early");
        GameLogger.enableLogs.Remove(LogType.Log);
        m_Logger.InitLog(false);
        EngineLog.Log("not recorded");
        EngineLog.Warning("recorded");
        FirstPass();
        Assert.Single(GameLogger.GetAllLogList());
        Assert.False(File.Exists(LogFile("Log")));
        // Reading the Error file also proves it exists: its level is enabled, it just has no line.
        Assert.DoesNotContain("too early", File.ReadAllText(LogFile("Error")));
    }
    /// <summary>
    /// Covers both bounds of the waiting queue, by count and by characters. Refused messages are
    /// counted and reported in the Log file even when they were errors, so the note is looked for
    /// there and not in the Error file.
    /// </summary>
    [Fact]
    public void A_burst_of_distinct_lines_waits_for_the_writer_up_to_its_bounds_and_the_rest_is_counted_in_the_note()
    {
        GameLogger.MaxPendingLogNum = 100;
        m_Logger.InitLog(true);
        // Write takes the trace as given, so the size of a record is known exactly. Of 1000
        // messages 100 wait and 900 are refused.
        for (int i = 0; i < 1000; i++) EngineLog.Write("bad key " + i, "trace", LogType.Error);
        Assert.Equal(100, GameLogger.m_LogQueue.Count);
        FirstPass();
        Assert.Equal(100, Lines("Error").Length);
        Assert.EndsWith("打印日志过多(900)，已省略……\n\n", File.ReadAllText(LogFile("Log")));

        // By characters: two records of 600 characters fill 1000.
        GameLogger.MaxPendingLogChars = 1000;
        // "long 0" has 6 characters and the trace 594. After one record 600 are waiting, still
        // below 1000, so a second is taken; at 1200 the other three are refused.
        for (int i = 0; i < 5; i++) EngineLog.Write("long " + i, new string('t', 594), LogType.Error);
        Assert.Equal(2, GameLogger.m_LogQueue.Count);
        NextPass();
        Assert.Equal(102, Lines("Error").Length);
        Assert.EndsWith("打印日志过多(3)，已省略……\n\n", File.ReadAllText(LogFile("Log")));
    }

    /// <summary>
    /// A thousand distinct names go through a table of 50 entries, with a pass after each hundred,
    /// so texts must be dropped from the table while the ids keep counting.
    /// </summary>
    [Fact]
    public void The_table_of_seen_texts_is_bounded_and_long_texts_and_traces_are_cut()
    {
        GameLogger.MaxLogIdNum = 50;
        GameLogger.MaxLogTextChars = 100;
        m_Logger.InitLog(true);
        for (int i = 0; i < 1000; i++)
        {
            EngineLog.Log("name " + i);
            if (i % 100 == 99) m_Host.RunFrames(4);
        }
        Assert.InRange(GameLogger.m_LogID.Count, 1, 50);
        EngineLog.Write(new string('m', 5000), new string('s', 5000), LogType.Warning);
        var record = GameLogger.m_LogQueue.Last();
        // The cut keeps the first 100 characters and adds the marker, so a record can be longer
        // than the limit by the marker's length. The trace is cut on its own in the same way.
        Assert.Equal(new string('m', 100) + GameLogger.CutMarker, record.msg);
        Assert.Equal(new string('s', 100) + GameLogger.CutMarker, record.stackTrace);
        // Past the table's bound a text is new again: written in full under a new id, never a reused one.
        m_Host.RunFrames(8);
        EngineLog.Log("name 0");
        m_Host.RunFrames(4);
        var ids = Lines("Log").Where(l => l.EndsWith(")name 0", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @":\((\d+)\)name 0$").Groups[1].Value).ToList();
        // The names took ids 1 to 1000 and the long warning 1001, so the returning "name 0" gets
        // 1002.
        Assert.Equal(["1", "1002"], ids);
    }

    /// <summary>
    /// Measures live memory, not allocations: GetTotalMemory(true) collects first, so garbage does
    /// not count and a rise means the recorder still holds something.
    /// </summary>
    [Fact]
    public void Three_hundred_thousand_distinct_lines_leave_the_recorder_holding_a_bounded_amount_of_memory()
    {
        m_Logger.InitLog(false);
        // One string shared by all lines of the first part, so growth there would come from the
        // distinct texts.
        var trace = new string('t', 2000);
        long before = GC.GetTotalMemory(true);
        long peak = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            for (int i = 0; i < 1000; i++)
                EngineLog.Write("反射修改字段 未找到类型:Hostile.Name.Number" + (frame * 1000 + i) + new string('x', 100), trace, LogType.Error);
            m_Host.RunFrame();
            // Reads six times in 300 frames, on frames 49, 99 and so on to 299.
            if (frame % 50 == 49) peak = Math.Max(peak, GC.GetTotalMemory(true) - before);
        }
        // 200,000 bad entries applied in one frame, each with a trace of its own, wait for one pass.
        for (int i = 0; i < 200_000; i++)
            EngineLog.Write("反射修改字段 未找到字段：Burst" + i, "at Apply " + i + new string('t', 200), LogType.Error);
        // No frame has run since the burst, so the records still waiting in the queue are included
        // in this reading.
        peak = Math.Max(peak, GC.GetTotalMemory(true) - before);
        // Unbounded: about 100 MB for the first part (every text kept) and 150 MB more for the burst.
        Assert.True(peak < 20_000_000, $"the recorder held {peak / 1e6:F1} MB");
    }

    /// <summary>
    /// Every error must still be delivered; past MaxTracedPerSecond it just comes with an empty
    /// trace.
    /// </summary>
    [Fact]
    public void A_burst_of_launch_errors_carries_stack_traces_for_its_first_lines_of_each_second_only()
    {
        LaunchLog.ResetTraceBudget();
        var traces = new List<string>();
        LogHandler grab = (_, trace, _) => traces.Add(trace);
        EngineLog.MessageReceived += grab;
        try
        {
            for (int i = 0; i < 200; i++) LaunchLog.Error("反射修改字段 未找到类型:Bad" + i);
            Assert.Equal(200, traces.Count);
            Assert.Equal(LaunchLog.MaxTracedPerSecond, traces.Count(t => t.Length > 0));
            // The trace must lead back to the code that reported the error, so the name of this
            // test has to be in it.
            Assert.Contains(nameof(A_burst_of_launch_errors_carries_stack_traces_for_its_first_lines_of_each_second_only), traces[0]);
            // Four frames are one second of the host's clock, enough for the budget to start
            // again.
            m_Host.RunFrames(4);
            LaunchLog.Error("one more");
            Assert.NotEmpty(traces[^1]);
        }
        finally
        {
            // The event and the budget are static; a handler left attached would go on collecting
            // traces in later tests.
            EngineLog.MessageReceived -= grab;
            LaunchLog.ResetTraceBudget();
        }
    }
}
