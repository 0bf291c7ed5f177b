// A hot-fix function over a Lua function reference: the woven hook calls it with the method's object and arguments.
using Sorvik.Lua.HotFix;

namespace Sorvik.Lua;

public sealed class LuaHotFixFunction : IHotFixFunction, IDisposable
{
    public LuaFunction Function { get; }

    public LuaHotFixFunction(LuaFunction function) { Function = function; }

    /// <summary>
    /// Calls the Lua function with the object (when there is one) followed by the arguments; returns its results.
    /// A dead state gives no results. A Lua error reaches the hooked method as a <see cref="LuaException"/>.
    /// </summary>
    public object?[] Invoke(object? self, object?[] args)
    {
        if (!Function.IsAlive) return Function.Invoke(args);
        if (self == null) return Function.Invoke(args);
        var all = new object?[args.Length + 1];
        all[0] = self;
        Array.Copy(args, 0, all, 1, args.Length);
        return Function.Invoke(all);
    }

    public void Dispose() => Function.Dispose();
}
