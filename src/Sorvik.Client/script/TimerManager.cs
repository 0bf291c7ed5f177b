// The keyed timer component of the script framework: one-shot timers named by a text key, served by a repeating "Run".
using System.Collections;
using Sorvik.Engine;
using Sorvik.Lua;

/// <summary>
/// The client never creates one; a script adds it to a scene object and drives it. Its timers fire only while a
/// repeating <see cref="Run"/> started by <see cref="StartTimer"/> is active. Main thread only.
/// </summary>
public class TimerManager : Manager
{
    private const int ManyTimers = 20;

    private float interval;
    private readonly List<Routine> m_Runs = new();
    /// <summary>The live timers by key, in the order of their adds.</summary>
    private readonly OrderedDictionary<string, TimeInfo> mTimeMap = new(StringComparer.Ordinal);

    /// <summary>The period of the repeating <see cref="Run"/>, in seconds.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    public override void LaunchInitialize()
    {
    }

    /// <summary>Sets the interval and starts the repeating <see cref="Run"/>: at once, then every <paramref name="value"/> seconds of game time.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        m_Runs.Add(StartRoutine(Repeat(value)));
    }

    /// <summary>Cancels the repeating <see cref="Run"/>.</summary>
    public void StopTimer()
    {
        foreach (var run in m_Runs) StopRoutine(run);
        m_Runs.Clear();
    }

    /// <summary>
    /// Adds a one-shot timer under <paramref name="key"/>; a key already present keeps its timer (an error line).
    /// From 20 timers on each add writes an error line; the timer is added all the same.
    /// </summary>
    public void AddTimerEvent(string key, float fTime, LuaFunction? func, LuaTable? luaParams, bool effectByTimeScale)
    {
        if (mTimeMap.ContainsKey(key))
        {
            Util.LogError("TimerManager.AddTimerEvent,重复订阅定时器，key:" + key);
            return;
        }
        mTimeMap.Add(key, new TimeInfo
        {
            callTime = fTime,
            func = func,
            luaParams = luaParams,
            effectByTimeScale = effectByTimeScale,
            isCall = false,
            statrTime = Now(effectByTimeScale),
        });
        if (mTimeMap.Count >= ManyTimers) Util.LogError("TimerManager,定时器超过20个！");
    }

    /// <summary>Removes the timer of that key, when there is one.</summary>
    public void RemoveTimerEvent(string key) => mTimeMap.Remove(key);

    /// <summary>
    /// Calls the timers that are due, in the order of their adds; each fires once and is removed first. A timer whose
    /// function fails is logged with its key; the other timers and the repeating run go on.
    /// </summary>
    public void Run()
    {
        var due = new List<string>();
        foreach (var (key, info) in mTimeMap)
        {
            if (!info.isCall && Now(info.effectByTimeScale) - info.statrTime >= info.callTime) due.Add(key);
        }
        foreach (string key in due)
        {
            if (!mTimeMap.Remove(key, out var info)) continue;
            try { info.func?.Call(info.luaParams); }
            catch (Exception e) { Util.LogError("TimerManager,定时器出错，key:" + key + "\n" + e.Message); }
        }
    }

    private IEnumerator Repeat(float value)
    {
        while (true)
        {
            Run();
            yield return new WaitForSeconds(value);
        }
    }

    private static float Now(bool scaled) => scaled ? Time.time : Time.realtimeSinceStartup;
}
