// The target object of a C# delegate made from a Lua function: holds the function reference. Generated subclasses add
// an Invoke method of the delegate's exact signature. Removing a Lua function from a multicast delegate finds it here.
namespace Sorvik.Lua;

public abstract class LuaDelegateBinding
{
    public LuaFunction Function { get; }

    protected LuaDelegateBinding(LuaFunction function) { Function = function; }

    /// <summary>True when the delegate's target is a binding of the Lua function at idx of the calling stack.</summary>
    public static bool IsBindingOf(Delegate d, nint L, int idx) =>
        d.Target is LuaDelegateBinding b && b.Function.RawEquals(L, idx);
}
