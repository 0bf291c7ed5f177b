// A reference to any Lua value (a coroutine, userdata, ...), for holders that only keep it and push it back.
namespace Sorvik.Lua;

public sealed class LuaValue : LuaRef
{
    public LuaValue(LuaState state, int reference) : base(state, reference) { }
}
