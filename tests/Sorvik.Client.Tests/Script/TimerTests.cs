// The script timers on the manual clock, driven from Lua through the generated registrations: ids, waits, call
// counts, loops, removals (also from inside a call), failures, pooled records, the utility library's forms, the end
// of every timer with "ReLoginReset", and the keyed timer manager.
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.Script;

/// <summary>
/// Drives the script timers from Lua on a clock that moves only when the tests run frames. Each
/// test starts with a fresh host, whose constructor sets up the Lua globals `timers`, `calls`,
/// `owner` and `note`. A test then adds timers by script, runs a number of frames and reads back
/// what `note` or a similar callback stored. Frame counts stand for waits: at 0.25 s a frame, four
/// frames make one second. The last two tests use the keyed `TimerManager` component instead,
/// handed to Lua as `keyed`.
/// </summary>
public sealed class TimerTests : IDisposable
{
    private readonly ScriptHost t = new();

    public TimerTests()
    {
        // The frame counts in the tests rest on this step: 2 frames pass a wait of 0.5 s, 4 frames
        // a wait of 1 s.
        t.Host.Clock.FrameDelta = 0.25;
        var state = t.Lua.lua!;
        state.BeginModule("T");
        state.RegFunction("Now", s =>
        {
            // Rounding to milliseconds keeps float noise out of the `at` times, which a later test
            // subtracts from each other.
            s.PushNumber(Math.Round(Time.realtimeSinceStartup, 3));
            return 1;
        });
        state.EndModule();
        // `note` appends to `calls`, so `#calls` is the number of calls so far and `calls[i]`
        // holds the i-th in firing order, counted from 1.
        Lua("timers = WaitingTimeToCallbak.Instance calls = {} owner = {} " +
            "function note(self, data) calls[#calls + 1] = { at = T.Now(), self = self, data = data } end");
    }

    public void Dispose() => t.Dispose();

    private object?[] Lua(string code) => t.Lua.DoString(code);

    private double Num(string expression) => Convert.ToDouble(t.Eval(expression));

    /// <summary>
    /// Asks Lua again at each read, so it follows the calls made since the last frames.
    /// </summary>
    private int Calls => (int)Num("#calls");

    private static WaitingTimeToCallbak Timers => WaitingTimeToCallbak.Instance!;

    [Fact]
    public void Ids_start_at_1001_and_go_on_from_1000_after_the_last()
    {
        Assert.Equal(new object?[] { 1001.0, 1002.0, 1003.0 },
            Lua("return timers:AddTimerEvent(1, owner, note), timers:AddTimerEvent(1, owner, note), timers:AddTimerEvent(1, owner, note)"));
        // With the counter one below the largest int, the next id is 1000 and not 2147483647.
        Timers.callBackId = 2147483646;
        Assert.Equal(1000.0, Lua("return timers:AddTimerEvent(1, owner, note)")[0]);
        Assert.True(Timers.IsEventexist(1000));
        // 0 is not a registered id; the utility library returns it when it refuses a timer.
        Assert.False(Timers.IsEventexist(0));
    }

    [Fact]
    public void A_timer_waits_real_time_and_never_calls_inside_its_add()
    {
        Lua("timers:AddTimerEvent(0, owner, note) timers:AddTimerEvent(1, owner, note, { n = 7 })");
        // No frame has run yet, so even the wait of 0 must not have called.
        Assert.Equal(0, Calls);
        // Game time stands still from here on, so waits that still end can only be counting real
        // time.
        t.Host.Clock.TimeScale = 0;
        t.Host.RunFrames(1);
        Assert.Equal(1, Calls);
        Assert.True((bool)t.Eval("calls[1].self == owner")!);
        Assert.Null(t.Eval("calls[1].data"));
        // Three frames make 0.75 s, still short of the wait of 1 s; the fourth frame below
        // completes it.
        t.Host.RunFrames(2);
        Assert.Equal(1, Calls);
        t.Host.RunFrames(1);
        Assert.Equal(2, Calls);
        Assert.Equal(7.0, Num("calls[2].data.n"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    [InlineData(3, 3)]
    public void A_number_of_calls_makes_at_least_one_each_a_full_wait_apart(int callTimes, int expected)
    {
        double id = (double)Lua("return timers:AddTimerEvent(0.5, owner, note, " + callTimes + ")")[0]!;
        // Twenty frames are 5 s, while three waits of 0.5 s take 1.5 s, so a surplus call would
        // have ample time to show.
        t.Host.RunFrames(20);
        Assert.Equal(expected, Calls);
        for (int i = 2; i <= expected; i++) Assert.True(Num("calls[" + i + "].at - calls[" + (i - 1) + "].at") >= 0.5 - 1e-6);
        Assert.False(Timers.IsEventexist((int)id));
    }

    [Fact]
    public void A_loop_removed_inside_its_call_stops_and_a_one_shot_removing_itself_ends_normally()
    {
        // `loopId` is a global that the callback reads later; it is set in time because the add
        // itself makes no call. Without the removal, 5 s would leave room for about ten calls.
        Lua("loopId = timers:AddTimerEvent(0.5, owner, function(self) note(self) if #calls == 2 then timers:RemoveTimerEvent(loopId) end end, true)");
        t.Host.RunFrames(20);
        Assert.Equal(2, Calls);
        Assert.False(Timers.IsEventexist((int)Num("loopId")));

        var pool = LuaHelper.GetObjectPoolManager()!.GetPool<WaitingTimeToCallbak.TimerData>()!;
        // The `pooled + 1` expected below holds only if the pool is empty here. With a record
        // waiting, the next add would take it and its return would merely restore the count.
        int pooled = pool.CountInactive;
        Lua("seen = nil onceId = timers:AddTimerEvent(0, owner, function() seen = timers:IsEventexist(onceId) timers:RemoveTimerEvent(onceId) end)");
        t.Host.RunFrames(2);
        Assert.Equal(true, t.Eval("seen"));
        Assert.False(Timers.IsEventexist((int)Num("onceId")));
        // The looping record was dropped; the one-shot record went back to the pool once.
        Assert.Equal(pooled + 1, pool.CountInactive);
        // The removal inside the call and the normal end of the one-shot both concern the same
        // record, so a second release would be reported here.
        Assert.False(t.Logged(ObjectPool<WaitingTimeToCallbak.TimerData>.DoubleReleaseError));
    }

    [Fact]
    public void A_one_shot_is_registered_during_its_call_and_its_record_is_reused()
    {
        var pool = LuaHelper.GetObjectPoolManager()!.GetPool<WaitingTimeToCallbak.TimerData>()!;
        Lua("seen = nil id = timers:AddTimerEvent(0, owner, function() seen = timers:IsEventexist(id) end)");
        // The record is fetched while its id is still registered, so that it can be inspected
        // after the timer has ended.
        var record = Timers.mEventDict[(int)Num("id")];
        t.Host.RunFrames(2);
        Assert.Equal(true, t.Eval("seen"));
        Assert.False(Timers.IsEventexist((int)Num("id")));
        Assert.Equal(1, pool.CountInactive);
        // A pooled record must let go of its Lua function, or the function would stay referenced
        // while the record waits for reuse.
        Assert.Null(record.m_LuaFunc);

        Lua("id2 = timers:AddTimerEvent(5, owner, note)");
        Assert.Same(record, Timers.mEventDict[(int)Num("id2")]);
        Assert.Equal(0, pool.CountInactive);
    }

    [Fact]
    public void Removal_by_table_and_function_takes_one_match_and_by_table_all()
    {
        Lua("other = {} timers:AddTimerEvent(1, owner, note) timers:AddTimerEvent(1, owner, note) timers:AddTimerEvent(1, other, note)");
        // Two timers match this pair, yet one goes: 3 become 2. The removal by table alone then
        // takes the other `owner` timer and leaves that of `other`.
        Lua("timers:RemoveTimerEvent(owner, note)");
        Assert.Equal(2, Timers.mEventDict.Count);
        Lua("timers:RemoveTimerEvent(owner)");
        Assert.Single(Timers.mEventDict);
        t.Host.RunFrames(8);
        Assert.Equal(1, Calls);
        Assert.True((bool)t.Eval("calls[1].self == other")!);
    }

    [Fact]
    public void A_failing_timer_is_logged_stays_registered_and_is_not_called_again()
    {
        Lua("failures = 0 badId = timers:AddTimerEvent(0.5, owner, function() failures = failures + 1 error('timer broke') end, true)");
        // Twelve frames are 3 s, enough for about six rounds of this loop, so a count of 1 shows
        // that the failure ended the calls.
        t.Host.RunFrames(12);
        Assert.Equal(1.0, Num("failures"));
        Assert.True(Timers.IsEventexist((int)Num("badId")));
        Assert.True(t.Logged("timer broke", LogType.Error));
    }

    [Fact]
    public void Pending_timers_end_uncalled_when_ReLoginReset_is_rebuilt()
    {
        Lua("timers:AddTimerEvent(1, owner, note) timers:AddTimerEvent(1, owner, note, true)");
        // Kept to show that the login reset puts a new manager in place of this one.
        var old = Timers;
        t.ReLogin();
        Assert.NotSame(old, WaitingTimeToCallbak.Instance);
        Assert.Empty(WaitingTimeToCallbak.Instance!.mEventDict);
        // 2.5 s pass the old waits of 1 s; a timer that had survived would call into the disposed
        // Lua state and leave the log line checked below.
        t.Host.RunFrames(10);
        // Numbering starts over with the new manager. It is reached through `Instance` again, not
        // through the `timers` global set by the constructor.
        Assert.Equal(1001.0, Lua("return WaitingTimeToCallbak.Instance:AddTimerEvent(1, {}, nil)")[0]);
        Assert.False(t.Logged("used after its Lua state was disposed"));
    }

    [Fact]
    public void The_utility_forms_forward_and_refuse_a_missing_function()
    {
        Assert.Equal(0.0, Lua("return Util.WaitTimeToCallback(1.0, owner, nil)")[0]);
        t.Host.RunFrames(1);
        Assert.True(t.Logged("WaitTimeToCallback  luaFunc == null ", LogType.Error));
        Lua("Util.RemoveTimeCallback(0)");
        Assert.Empty(Timers.mEventDict);

        // The fourth argument decides by its type: `true` makes a loop, a table is passed to the
        // callback as data.
        Lua("loopId = Util.WaitTimeToCallback(0.5, owner, note, true) dataId = Util.WaitTimeToCallback(0.5, owner, note, { n = 3 })");
        t.Host.RunFrames(8);
        // In 2 s the loop can call four times and the one-shot once; asking for 4 leaves a margin
        // of one frame-late call.
        Assert.True(Calls >= 4);
        // Both timers have the same wait and the data timer was added second, so its call is the
        // second entry.
        Assert.Equal(3.0, Num("calls[2].data.n"));
        Assert.True(Timers.IsEventexist((int)Num("loopId")));
        Assert.False(Timers.IsEventexist((int)Num("dataId")));
        Lua("Util.RemoveTimeCallback(loopId) Util.WaitTimeToCallback(0.5, owner, note) Util.WaitTimeToCallback(0.5, owner, note)");
        Lua("Util.RemoveTimeCallback(owner)");
        Assert.Empty(Timers.mEventDict);
    }

    [Fact]
    public void Keyed_timers_fire_once_on_their_clock_and_report_repeats_and_crowds()
    {
        var go = new SceneObject("Timers");
        var timers = go.AddComponent<TimerManager>();
        // The component reaches Lua as the chunk's argument, which `...` stores in a global.
        t.Lua.lua!.DoString("keyed = ...", "=test", timers);
        Lua("fired = {} function fire(p) fired[#fired + 1] = p.name end");
        // The repeated key is refused and the first timer stays: 'again' would be due sooner but
        // never shows up in `fired`.
        Lua("keyed:AddTimerEvent('a', 0.5, fire, { name = 'a' }, false) keyed:AddTimerEvent('a', 0.1, fire, { name = 'again' }, false)");
        Lua("keyed:AddTimerEvent('scaled', 0.5, fire, { name = 'scaled' }, true)");
        t.Host.RunFrames(1);
        Assert.True(t.Logged("TimerManager.AddTimerEvent,重复订阅定时器，key:a", LogType.Error));

        // "a" follows the real time, "scaled" the game time, which stands still.
        t.Host.Clock.TimeScale = 0;
        // Real time is now 0.75 s past the adds, game time 0.25 s, so of the two waits of 0.5 s
        // just that of "a" is over. `Run` is called by hand because the repeating run has not been
        // started.
        t.Host.RunFrames(2);
        timers.Run();
        Assert.Equal(new object?[] { "a" }, ((LuaTable)t.Eval("fired")!).ToArray());
        t.Host.Clock.TimeScale = 1;
        Lua("keyed:StartTimer(0.25)");
        Assert.Equal(0.25f, timers.Interval);
        // Starting the run does not itself fire a timer.
        Assert.Equal(1.0, Num("#fired"));
        t.Host.RunFrames(4);
        Assert.Equal(new object?[] { "a", "scaled" }, ((LuaTable)t.Eval("fired")!).ToArray());

        // A wait of 0 is over at once, so 'late' stays uncalled only because the run is stopped.
        Lua("keyed:StopTimer() keyed:AddTimerEvent('late', 0, fire, { name = 'late' }, false)");
        t.Host.RunFrames(4);
        Assert.Equal(2.0, Num("#fired"));
        // 'late' is taken out so that it does not count towards the limit tested next; removing
        // the unknown key 'none' does nothing.
        Lua("keyed:RemoveTimerEvent('late') keyed:RemoveTimerEvent('none')");
        for (int i = 0; i < 19; i++) Lua("keyed:AddTimerEvent('k" + i + "', 9, fire, {}, false)");
        t.Host.RunFrames(1);
        Assert.False(t.Logged("TimerManager,定时器超过20个！"));
        // Nineteen keys, k0 to k18, bring no message; the twentieth does.
        Lua("keyed:AddTimerEvent('k19', 9, fire, {}, false)");
        t.Host.RunFrames(1);
        Assert.True(t.Logged("TimerManager,定时器超过20个！", LogType.Error));
        SceneObject.DestroyImmediate(go);
    }

    [Fact]
    public void A_failing_keyed_timer_is_logged_and_the_others_and_the_run_go_on()
    {
        var go = new SceneObject("Timers");
        var timers = go.AddComponent<TimerManager>();
        t.Lua.lua!.DoString("keyed = ...", "=test", timers);
        Lua("fired = {} function fire(p) fired[#fired + 1] = p.name end function boom() error('timer broke') end");
        // 'bad' stands between two good timers, so 'after' shows that the round goes on past a
        // failure.
        Lua("keyed:AddTimerEvent('first', 0.1, fire, { name = 'first' }, false) keyed:AddTimerEvent('bad', 0.1, boom, {}, false)");
        Lua("keyed:AddTimerEvent('after', 0.1, fire, { name = 'after' }, false) keyed:StartTimer(0.25)");
        t.Host.RunFrames(30);
        Assert.Equal(new object?[] { "first", "after" }, ((LuaTable)t.Eval("fired")!).ToArray());
        Assert.True(t.Logged("TimerManager,定时器出错，key:bad", LogType.Error));
        Lua("keyed:AddTimerEvent('later', 0.1, fire, { name = 'later' }, false)");
        t.Host.RunFrames(30);
        // The third entry proves that the repeating run outlived the failure, and that 'first' and
        // 'after' did not fire twice in 15 s.
        Assert.Equal(3.0, Num("#fired"));
        SceneObject.DestroyImmediate(go);
    }
}
