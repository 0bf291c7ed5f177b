// A registry reference to a Lua value that knows its state. Inert once the state is disposed (the first use logs it);
// released on the state's thread only: a release from another thread or from the finalizer is queued.
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

public abstract class LuaRef : IDisposable
{
    private readonly LuaState m_State;
    private int m_Ref;
    private bool m_DeadLogged;

    protected LuaRef(LuaState state, int reference)
    {
        m_State = state;
        m_Ref = reference;
    }

    ~LuaRef()
    {
        int r = m_Ref;
        if (r > 0 && !m_State.IsDisposed) m_State.QueueUnref(r);
    }

    public LuaState State => m_State;

    /// <summary>The registry slot; LUA_NOREF once released.</summary>
    public int Reference => m_Ref;

    /// <summary>The state is alive and the reference not released.</summary>
    public bool IsAlive => m_Ref > 0 && !m_State.IsDisposed;

    /// <summary>Checks the reference before a use; false (noted in the log on the first time) when it is inert.</summary>
    protected bool CheckAlive(string what)
    {
        if (IsAlive) return true;
        if (!m_DeadLogged)
        {
            m_DeadLogged = true;
            LuaLog.Warning(what + " used after " + (m_Ref > 0 ? "its Lua state was disposed" : "it was released") + "; ignored");
        }
        return false;
    }

    /// <summary>True when usable; otherwise false and, the first time, a note in the log (for generated callers).</summary>
    public bool EnsureAlive() => CheckAlive(this is LuaFunction ? "Lua function" : "Lua table");

    internal void PushValue(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, m_Ref);

    /// <summary>True when the referenced value is a coroutine (false once the reference is inert).</summary>
    public bool IsThread()
    {
        if (!IsAlive || !m_State.IsOwnerThread) return false;
        nint L = m_State.L;
        PushValue(L);
        bool thread = lua_type(L, -1) == LUA_TTHREAD;
        lua_pop(L, 1);
        return thread;
    }

    /// <summary>Raw equality with the value at idx of the calling stack.</summary>
    public bool RawEquals(nint L, int idx)
    {
        if (!IsAlive) return false;
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_Ref);
        bool eq = lua_rawequal(L, -1, idx) != 0;
        lua_pop(L, 1);
        return eq;
    }

    public void Dispose()
    {
        int r = m_Ref;
        m_Ref = LUA_NOREF;
        GC.SuppressFinalize(this);
        if (r <= 0 || m_State.IsDisposed) return;
        if (m_State.IsOwnerThread) luaL_unref(m_State.L, LUA_REGISTRYINDEX, r);
        else m_State.QueueUnref(r);
    }
}
