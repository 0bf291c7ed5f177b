// The script timer service: calls a Lua function with its owner table (and a data table) after a wait in real time,
// once, a number of times or until removed; each timer is named by an integer id.
using System.Collections;
using Sorvik.Engine;
using Sorvik.Lua;

/// <summary>
/// The first component of "ReLoginReset"; every pending timer ends with it, without a call. Ids start at 1001 in each
/// new service; 0 is never an id. Each timer runs as a routine of this component. Records come from the object pools.
/// Main thread only.
/// </summary>
public partial class WaitingTimeToCallbak : Component
{
    /// <summary>The id after which the ids start again at 1000.</summary>
    private const int LastId = 2147483646;

    /// <summary>The service; set when it is created, cleared when it ends.</summary>
    public static WaitingTimeToCallbak? Instance;

    /// <summary>The last id issued.</summary>
    public int callBackId = 1000;
    /// <summary>The live timers by id.</summary>
    public Dictionary<int, TimerData> mEventDict = new();

    protected override void Awake() => Instance = this;

    /// <summary>First frame: the record pool (created on demand, no callbacks), replacing one an earlier service left.</summary>
    protected override void Start() => LuaHelper.GetObjectPoolManager()?.CreatePool<TimerData>(null, null, true);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        foreach (var data in mEventDict.Values) data.Clear();
        mEventDict.Clear();
    }

    /// <summary>Issues the next id: after 2147483646 the ids go on from 1000.</summary>
    public int GetCallbackId
    {
        get
        {
            callBackId = callBackId == LastId ? 1000 : callBackId + 1;
            return callBackId;
        }
    }

    /// <summary>A timer with one call of <paramref name="luafunc"/>(luaObj) after <paramref name="time"/> seconds; its id.</summary>
    public int AddTimerEvent(float time, LuaTable luaObj, LuaFunction? luafunc) => Add(Record(time, luaObj, luafunc));

    /// <summary>As the plain form; <paramref name="data"/> becomes the call's second argument.</summary>
    public int AddTimerEvent(float time, LuaTable luaObj, LuaFunction? luafunc, LuaTable? data)
    {
        var record = Record(time, luaObj, luafunc);
        record.m_LuaData = data;
        return Add(record);
    }

    /// <summary>A timer with <paramref name="callTimes"/> calls (at least one), each a full wait after the previous one.</summary>
    public int AddTimerEvent(float time, LuaTable luaObj, LuaFunction? luafunc, int callTimes)
    {
        var record = Record(time, luaObj, luafunc);
        record.m_CallTimes = callTimes;
        return Add(record);
    }

    /// <summary>With <paramref name="isLoop"/> the timer calls every <paramref name="time"/> seconds until removed; else once.</summary>
    public int AddTimerEvent(float time, LuaTable luaObj, LuaFunction? luafunc, bool isLoop)
    {
        var record = Record(time, luaObj, luafunc);
        record.m_Loop = isLoop;
        return Add(record);
    }

    /// <summary>Removes every timer owned by that table.</summary>
    public void RemoveTimerEvent(LuaTable? luaObj)
    {
        if (luaObj == null) return;
        foreach (var (id, data) in mEventDict.ToArray())
        {
            if (SameValue(data.m_LuaTable, luaObj)) Remove(id);
        }
    }

    /// <summary>Removes the first timer found that is owned by that table and calls that function.</summary>
    public void RemoveTimerEvent(LuaTable? luaObj, LuaFunction? func)
    {
        if (luaObj == null) return;
        foreach (var (id, data) in mEventDict)
        {
            if (!SameValue(data.m_LuaTable, luaObj) || !SameValue(data.m_LuaFunc, func)) continue;
            Remove(id);
            return;
        }
    }

    /// <summary>Removes the timer with that id, when there is one.</summary>
    public void RemoveTimerEvent(int eventId) => Remove(eventId);

    /// <summary>True while a timer with that id is registered.</summary>
    public bool IsEventexist(int eventId) => mEventDict.ContainsKey(eventId);

    private static TimerData Record(float time, LuaTable luaObj, LuaFunction? luafunc)
    {
        // Before the service's first frame (or without a pool manager) there is no pool yet: a new record then.
        var record = LuaHelper.GetObjectPoolManager()?.Get<TimerData>() ?? new TimerData();
        record.m_WaitTime = time;
        record.m_LuaTable = luaObj;
        record.m_LuaFunc = luafunc;
        return record;
    }

    private int Add(TimerData record)
    {
        int id = GetCallbackId;
        record.m_EventId = id;
        mEventDict[id] = record;
        StartRoutine(Run(id));
        return id;
    }

    /// <summary>A removed timer's record is discarded (its references released), not returned to the pool.</summary>
    private void Remove(int id)
    {
        if (mEventDict.Remove(id, out var data) && !data.m_Calling) data.Clear();
    }

    /// <summary>One wait and call of a timer; a timer with calls left starts the next routine right after its call.</summary>
    private IEnumerator Run(int id)
    {
        if (!mEventDict.TryGetValue(id, out var data)) yield break;
        yield return new WaitForSecondsRealtime(data.m_WaitTime);
        if (!mEventDict.TryGetValue(id, out data)) yield break;
        if (data.m_LuaFunc is { IsAlive: true } func)
        {
            data.m_Calling = true;
            try
            {
                func.Call(data.m_LuaTable, data.m_LuaData);
            }
            catch (LuaException e)
            {
                // The timer stays registered but is never called again (until it is removed).
                EngineLog.Error("timer " + id + " failed: " + e.Message + "\n" + e.LuaTraceback);
                yield break;
            }
            finally
            {
                data.m_Calling = false;
            }
            data.m_CallTimes--;
            if (!data.m_Loop && data.m_CallTimes <= 0)
            {
                // Also when the call removed its own timer: the record goes back to the pool once.
                if (mEventDict.TryGetValue(id, out var current) && ReferenceEquals(current, data)) mEventDict.Remove(id);
                data.Clear();
                LuaHelper.GetObjectPoolManager()?.Release(data);
            }
            else if (mEventDict.ContainsKey(id))
            {
                StartRoutine(Run(id));
            }
            else
            {
                data.Clear();
            }
        }
        yield return null;
    }

    /// <summary>Two references to the same Lua value (raw equality), or both none.</summary>
    private static bool SameValue(LuaRef? a, LuaRef? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null || !a.IsAlive || !b.IsAlive || !ReferenceEquals(a.State, b.State)) return false;
        nint L = a.State.L;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, a.Reference);
        bool same = b.RawEquals(L, -1);
        LuaNative.lua_pop(L, 1);
        return same;
    }
}
