// A pending request's script callback, stored under its request id: a function reference given by a C# caller, or a
// bare registry reference kept by the request path's script entry points (no reference object per request).
using Sorvik.Lua;
using static Sorvik.Lua.LuaNative;

namespace Tessaril;

public sealed partial class NetworkManager
{
    /// <summary>
    /// Owned by the dispatcher while it holds the entry: it calls the callback at most once and then releases it.
    /// </summary>
    public struct CallBackFunc
    {
        public string funcName;
        private LuaFunction? m_Func;
        private LuaState? m_State;
        private int m_Ref;

        public CallBackFunc(string funcName, LuaFunction? luaFunc)
        {
            this.funcName = funcName;
            m_Func = luaFunc;
            m_State = null;
            m_Ref = 0;
        }

        // A callback kept as the registry reference `reference` of `state`, which the entry now owns.
        internal CallBackFunc(string funcName, LuaState state, int reference)
        {
            this.funcName = funcName;
            m_Func = null;
            m_State = state;
            m_Ref = reference;
        }

        /// <summary>
        /// The callback as a function reference. One kept as a bare registry reference is read as a new reference to
        /// the same function each time (the reader owns it); the entry keeps its own.
        /// </summary>
        public LuaFunction? luaFunc
        {
            readonly get
            {
                if (m_Func != null || m_Ref <= 0 || m_State is not { IsDisposed: false } state)
                    return m_Func;
                nint L = state.L;
                lua_rawgeti(L, LUA_REGISTRYINDEX, m_Ref);
                return new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
            }
            set
            {
                m_Func = value;
                m_State = null;
                m_Ref = 0;
            }
        }

        // The callback can still be called: its function reference is live, or its state is.
        internal readonly bool IsAlive => m_Func != null ? m_Func.IsAlive : m_Ref > 0 && m_State is { IsDisposed: false };

        // Calls the callback with one argument (a received buffer, or nothing for a refused request); a Lua error
        // comes out as a LuaException. Main thread only.
        internal readonly void Call(ByteBuffer? buffer)
        {
            if (m_Func != null)
            {
                if (m_Func.IsAlive)
                    m_Func.Call(buffer);
                return;
            }
            if (m_Ref > 0 && m_State is { IsDisposed: false } state)
                ScriptEntry.CallRef(state, m_Ref, buffer);
        }

        // As Call with a received buffer, followed by `unlock(msgId)` in the same call into Lua when both live in
        // the same state; false, with nothing called, for a callback held as a function reference from C#.
        internal readonly bool TryCallWithUnlock(ByteBuffer buffer, LuaFunction unlock, ushort msgId)
        {
            if (m_Func != null || m_Ref <= 0 || m_State is not { IsDisposed: false } state
                || !ReferenceEquals(unlock.State, state))
            {
                return false;
            }
            ScriptEntry.CallAnswer(state, m_Ref, buffer, unlock, msgId);
            return true;
        }

        // Drops the callback's reference (main thread).
        internal readonly void Release()
        {
            m_Func?.Dispose();
            if (m_Ref > 0 && m_State is { IsDisposed: false } state)
                luaL_unref(state.L, LUA_REGISTRYINDEX, m_Ref);
        }
    }
}
