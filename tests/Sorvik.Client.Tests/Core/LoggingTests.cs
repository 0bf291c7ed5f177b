// Logging routines and the launch error log with its step-code prefixes.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Core;

/// <summary>
/// Checks log text and level through CoreHost, whose Capture runs an action plus one frame and
/// returns the lines it caused. The first tests cover the plain Util routines, the next ones the
/// prefix LaunchLog.Error builds from the root object, run state, launch step and stored sub-step.
/// The last ones read the files written under AppConst.logPath. Each test creates its own host,
/// because these settings are static and the host resets them on creation and disposal.
/// </summary>
public class LoggingTests
{
    /// <summary>
    /// The three TLog routines are all expected at the plain Log level, even those named for
    /// warnings and errors.
    /// </summary>
    public static TheoryData<string, Action<string>, LogType> Routines() => new()
    {
        { "Log", Util.Log, LogType.Log },
        { "LogWarning", Util.LogWarning, LogType.Warning },
        { "LogError", Util.LogError, LogType.Error },
        { "TLog", Util.TLog, LogType.Log },
        { "TLogWarning", Util.TLogWarning, LogType.Log },
        { "TLogError", Util.TLogError, LogType.Log },
    };

    [Theory]
    [MemberData(nameof(Routines))]
    public void Each_routine_logs_at_its_level(string name, Action<string> routine, LogType level)
    {
        using var core = new CoreHost();
        var lines = core.Capture(() => routine("x " + name));
        Assert.Equal(new[] { ("x " + name, level) }, lines);
    }

    /// <summary>
    /// CreateRoot is deliberately not called, so there is no root to take a step from and the
    /// prefix has no step part.
    /// </summary>
    [Fact]
    public void Launch_error_without_a_root_has_the_bare_prefix()
    {
        using var core = new CoreHost();
        var lines = core.Capture(() => LaunchLog.Error("x"));
        Assert.Equal(new[] { ("启动报错:x", LogType.Error) }, lines);
    }

    /// <summary>
    /// The code is the step times 1000 plus the stored sub-step: 40 and 3 give 40003, 999 and 7
    /// give 999007. A missing sub-step counts as 0, and in RunState_Run the message has no prefix
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(ProjectManager.RunState.RunState_Start, 40, 3, "启动报错! Step:40003 Error:x")]
    [InlineData(ProjectManager.RunState.RunState_Start, 40, null, "启动报错! Step:40000 Error:x")]
    [InlineData(ProjectManager.RunState.RunState_None, 0, null, "启动报错! Step:0 Error:x")]
    [InlineData(ProjectManager.RunState.RunState_ReLogin, 220, null, "启动报错! Step:220000 Error:x")]
    [InlineData(ProjectManager.RunState.RunState_ReStart, 999, 7, "启动报错! Step:999007 Error:x")]
    [InlineData(ProjectManager.RunState.RunState_Run, 999, 7, "x")]
    public void Launch_error_carries_the_step_code_outside_the_run_state(ProjectManager.RunState state, int step, int? subStep, string expected)
    {
        using var core = new CoreHost();
        // Must come before the preference is set, since creating the root writes sub-steps of its
        // own.
        core.CreateRoot();
        // The root's creation reports sub-steps 0 and 10; the case without a stored sub-step removes it.
        if (subStep is int s) Preferences.SetInt("LauchSubStep", s);
        else Preferences.DeleteKey("LauchSubStep");
        ProjectManager.m_RunState = state;
        // The last argument is 0 in every case, so the 3 in 40003 can only come from the
        // LauchSubStep preference.
        ProjectManager.m_LaunchStep = new ProjectManager.LaunchStepInfo(null, step, 0);

        var lines = core.Capture(() => LaunchLog.Error("x"));

        Assert.Equal(new[] { (expected, LogType.Error) }, lines);
    }

    [Fact]
    public void Launch_error_of_a_value_logs_its_text_form_and_an_empty_message_keeps_the_prefix()
    {
        using var core = new CoreHost();
        var lines = core.Capture(() =>
        {
            LaunchLog.Error(new InvalidOperationException("boom"));
            LaunchLog.Error(null);
        });
        // Only the start is compared, leaving open what follows the exception's type and message.
        Assert.StartsWith("启动报错:System.InvalidOperationException: boom", lines[0].Message);
        Assert.Equal("启动报错:", lines[1].Message);
    }

    [Fact]
    public void LogToFile_appends_stamped_entries_separated_by_an_empty_line()
    {
        using var core = new CoreHost();
        core.Host.Clock.SetWallClock(new DateTime(2024, 3, 2, 9, 5, 7, DateTimeKind.Utc));
        // Taken from the engine clock instead of written out, so the expected text follows
        // whatever Time.Now makes of the UTC value set above.
        var stamp = Time.Now.ToString("yyyy-MM-dd HH:mm:ss");

        Util.LogToFile("a", "m");
        Util.LogToFile("a", 12);

        var text = File.ReadAllText(Path.Combine(AppConst.logPath, "a.txt"));
        // Each entry is stamp, colon, value and two line feeds. The second call must append, and
        // its int is written as "12".
        Assert.Equal(stamp + ":m\n\n" + stamp + ":12\n\n", text);
    }

    [Fact]
    public void LogToFile_that_cannot_write_logs_an_error_and_returns()
    {
        using var core = new CoreHost();
        Directory.CreateDirectory(AppConst.logPath);
        Directory.CreateDirectory(Path.Combine(AppConst.logPath, "blocked.txt")); // a folder where the file should be

        // This is static, so a value left by earlier work would let the last assertion pass
        // without a failed write.
        FileTool.LastException = null;
        var lines = core.Capture(() => Util.LogToFile("blocked", "m"));

        // Looks for one error among the lines, so further lines are allowed.
        Assert.Contains(lines, l => l.Type == LogType.Error);
        Assert.NotNull(FileTool.LastException); // kept by the file tool the entry is written through
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void VKT_Log_writes_only_while_its_switch_is_on(bool on)
    {
        using var core = new CoreHost();
        AppConst.DebugMode_VKT = on;
        var file = Path.Combine(AppConst.logPath, "vktlog.txt");

        var lines = core.Capture(() =>
        {
            Util.VKT_Log("one");
            Util.VKT_Log("two");
        });

        // With the switch off, neither a log line nor the file may appear.
        if (!on)
        {
            Assert.Empty(lines);
            Assert.False(File.Exists(file));
            return;
        }
        Assert.Equal(new[] { ("one", LogType.Warning), ("two", LogType.Warning) }, lines);
        // Entries end in an empty line, so splitting leaves an empty last piece, which the option
        // drops; two entries remain.
        var entries = File.ReadAllText(file).Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, entries.Length);
        // Compares only the ending, because the clock is not set here and the stamp in front is
        // unknown.
        Assert.EndsWith(":two", entries[1]);
    }
}
