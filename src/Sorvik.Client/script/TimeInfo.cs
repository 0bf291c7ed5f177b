// The record of one keyed timer of the timer manager.
using Sorvik.Lua;

/// <summary>A one-shot timer: when it was added (on its clock), its wait, its function and the function's argument.</summary>
public class TimeInfo
{
    /// <summary>The clock reading at the add, in seconds.</summary>
    public float statrTime;
    /// <summary>The timer follows the scaled game time (true) or the real time since start-up (false).</summary>
    public bool effectByTimeScale;
    /// <summary>The wait before the call, in seconds.</summary>
    public float callTime;
    public LuaFunction? func;
    /// <summary>A due timer is skipped while this is true; nothing sets it.</summary>
    public bool isCall;
    /// <summary>The one argument of the call.</summary>
    public LuaTable? luaParams;
}
