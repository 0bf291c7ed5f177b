// Delegate support: per delegate type a factory (Lua function -> delegate) and an invoker (Lua calling the delegate),
// both registered by generated code; add (+), remove (-) and call on delegate userdata.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, Func<LuaFunction, Delegate>> m_DelegateFactories = new();

    /// <summary>Registers how a Lua function becomes a delegate of type <paramref name="delegateType"/>.</summary>
    public void RegisterDelegateFactory(Type delegateType, Func<LuaFunction, Delegate> factory) =>
        m_DelegateFactories[delegateType] = factory;

    /// <summary>A delegate of the given type that calls the Lua function.</summary>
    public Delegate CreateDelegate(Type delegateType, LuaFunction fn)
    {
        if (m_DelegateFactories.TryGetValue(delegateType, out var f)) return f(fn);
        if (delegateType == typeof(Action)) return new Action(fn.Call);
        throw new NotSupportedException("no delegate factory for " + delegateType.FullName + " (add the type to the export list)");
    }

    /// <summary>Registers the metatable of a delegate type: __call through the generated invoker, __add and __sub.</summary>
    public void RegisterDelegateType(Type delegateType, delegate* unmanaged[Cdecl]<nint, int> invoker)
    {
        nint L = m_L;
        lua_createtable(L, 0, 6);
        int mt = lua_gettop(L);
        SetBasicMetamethods(L, mt);
        PushWrappedCFunction(L, invoker);
        LuaText.RawSetField(L, mt, "__call");
        PushWrappedCFunction(L, &DelegateAdd);
        LuaText.RawSetField(L, mt, "__add");
        PushWrappedCFunction(L, &DelegateSub);
        LuaText.RawSetField(L, mt, "__sub");
        LuaText.Push(L, delegateType.FullName ?? delegateType.Name);
        LuaText.RawSetField(L, mt, "__name");
        SetMetatableRef(delegateType, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    private void SetMetatableRef(Type t, int r)
    {
        if (m_Metatables.TryGetValue(t, out int old)) luaL_unref(m_L, LUA_REGISTRYINDEX, old);
        m_Metatables[t] = r;
        m_ResolvedMetatables.Clear();
        m_LastPushedType = null;
    }

    /// <summary>d + f: a delegate combining d with f (a Lua function or a delegate of the same type).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DelegateAdd(nint L)
    {
        try
        {
            LuaState s = FromL(L)!;
            Delegate? a = s.ToObject(L, 1) as Delegate, b = s.ToObject(L, 2) as Delegate;
            Delegate d = a ?? b ?? throw new InvalidCastException("delegate expected");
            int fnIdx = a != null ? 2 : 1;
            Delegate other = (a != null ? b : a) ?? s.CreateDelegate(d.GetType(), LuaConv.ToFunction(L, fnIdx)
                ?? throw new InvalidCastException("function or delegate expected"));
            s.PushObject(L, a != null ? Delegate.Combine(a, other) : Delegate.Combine(other, d));
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    /// <summary>d - f: d without its last part made from the Lua function f (or without the delegate f); nil when empty.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DelegateSub(nint L)
    {
        try
        {
            LuaState s = FromL(L)!;
            Delegate d = s.ToObject(L, 1) as Delegate ?? throw new InvalidCastException("delegate expected on the left of '-'");
            Delegate? r;
            if (s.ToObject(L, 2) is Delegate other)
            {
                r = Delegate.Remove(d, other);
            }
            else
            {
                r = d;
                Delegate[] parts = d.GetInvocationList();
                for (int i = parts.Length - 1; i >= 0; i--)
                {
                    if (LuaDelegateBinding.IsBindingOf(parts[i], L, 2)) { r = Delegate.Remove(d, parts[i]); break; }
                }
            }
            s.PushObject(L, r);
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }
}
