// The utility library's timer calls for scripts: delayed and repeated calls through the script timer service.
using Sorvik.Engine;
using Sorvik.Lua;

namespace Tessaril;

public partial class Util
{
    private const string NoTimerFunction = "WaitTimeToCallback  luaFunc == null ";

    /// <summary>One call of <paramref name="luaFunc"/>(luaObj) after <paramref name="time"/> seconds of real time; the timer's id, or 0 without a function.</summary>
    public static int WaitTimeToCallback(float time, LuaTable luaObj, LuaFunction? luaFunc)
    {
        if (luaFunc == null) return RefuseTimer();
        return Timers().AddTimerEvent(time, luaObj, luaFunc);
    }

    /// <summary>As the plain form; <paramref name="data"/> is passed back as the call's second argument.</summary>
    public static int WaitTimeToCallback(float time, LuaTable luaObj, LuaFunction? luaFunc, LuaTable data)
    {
        if (luaFunc == null) return RefuseTimer();
        return Timers().AddTimerEvent(time, luaObj, luaFunc, data);
    }

    /// <summary>With <paramref name="isLoop"/> the call repeats every <paramref name="time"/> seconds until removed.</summary>
    public static int WaitTimeToCallback(float time, LuaTable luaObj, LuaFunction? luaFunc, bool isLoop)
    {
        if (luaFunc == null) return RefuseTimer();
        return Timers().AddTimerEvent(time, luaObj, luaFunc, isLoop);
    }

    /// <summary>Removes the timer with that id.</summary>
    public static void RemoveTimeCallback(int mId) => Timers().RemoveTimerEvent(mId);

    /// <summary>Removes every timer registered with that table.</summary>
    public static void RemoveTimeCallback(LuaTable luaObj) => Timers().RemoveTimerEvent(luaObj);

    private static int RefuseTimer()
    {
        EngineLog.Error(NoTimerFunction);
        return 0;
    }

    private static WaitingTimeToCallbak Timers() =>
        WaitingTimeToCallbak.Instance is { IsDestroyed: false } timers ? timers
            : throw new InvalidOperationException("the script timer service does not exist");
}
