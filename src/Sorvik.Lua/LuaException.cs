// The exception a Lua error becomes when it reaches C#: the Lua message and the Lua traceback at the point of the error.
namespace Sorvik.Lua;

public sealed class LuaException : Exception
{
    /// <summary>The Lua error message (the error value converted to text).</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback ("stack traceback:" and its lines), empty when none was taken.</summary>
    public string LuaTraceback { get; }

    public LuaException(string luaMessage, string traceback = "")
        : base(traceback.Length == 0 ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
    }
}
