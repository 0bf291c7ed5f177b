// The request path's own script entry points: SendMessageData and SendMessageDataLock written by hand over the
// generated ones, the call of a callback kept as a bare registry reference, and an answer's callback with the scripts'
// unlock in one call into Lua. A burst of thousands of requests and answers a frame spends most of its time in these
// crossings.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sorvik.Lua;
using Sorvik.Lua.HotFix;
using static Sorvik.Lua.LuaNative;

namespace Tessaril;

public sealed partial class NetworkManager
{
    /// <summary>
    /// Same names, arguments, results and errors as the generated registrations they replace in the class table. The
    /// common call (the dispatcher itself, a name string, a payload string or nil, a function or nil, and no hot fix
    /// registered) takes the short way: the name through the binding's string cache, the payload copied from the Lua
    /// string straight into the packet, the callback kept as a registry reference. Any other call takes the general
    /// conversions and the public method, so hot fixes and lenient conversions behave as before.
    /// </summary>
    [NoHook]
    internal static unsafe class ScriptEntry
    {
        // The traceback handler of callback calls, per state (the last state seen; a new state takes it over).
        private static LuaState? s_HandlerState;
        private static LuaFunction? s_Handler;
        private static LuaFunction? s_Answer;

        /// <summary>Puts the entry points into the class table of the dispatcher in <paramref name="state"/>.</summary>
        public static void Register(LuaState state)
        {
            nint L = state.L;
            int top = lua_gettop(L);
            state.PushClassTable(L, typeof(NetworkManager));
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                Set(state, L, "SendMessageData"u8, &SendMessageData);
                Set(state, L, "SendMessageDataLock"u8, &SendMessageDataLock);
            }
            lua_settop(L, top);
        }

        private static void Set(LuaState state, nint L, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<nint, int> fn)
        {
            fixed (byte* p = name)
                lua_pushlstring(L, p, (nuint)name.Length);
            state.PushWrappedCFunction(L, fn, 2);
            lua_rawset(L, -3);
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static int SendMessageData(nint L)
        {
            try { return Send(L, LockCallback); }
            catch (Exception e) { return LuaRuntime.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static int SendMessageDataLock(nint L)
        {
            try { return Send(L, LockLocked); }
            catch (Exception e) { return LuaRuntime.Fail(L, e); }
        }

        // Kept out of the try region of the entry points, so that the Lua API calls in it are inlined.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int Send(nint L, ushort lockType)
        {
            if (lua_gettop(L) != 4 || lua_type(L, 1) != LUA_TUSERDATA || lua_type(L, 2) != LUA_TSTRING
                || lua_type(L, 3) is not (LUA_TSTRING or LUA_TNIL) || lua_type(L, 4) is not (LUA_TFUNCTION or LUA_TNIL)
                || HotFixRegistry.Count > 0 || LuaState.FromL(L) is not { } state
                || state.ToObject(L, 1) is not NetworkManager net)
            {
                return SendGeneral(L, lockType);
            }

            string name = LuaConv.ToStr(L, 2)!;
            nuint length = 0;
            byte* payload = lua_type(L, 3) == LUA_TSTRING ? lua_tolstring_string(L, 3, &length) : null;
            CallBackFunc? callback = null;
            if (lua_type(L, 4) == LUA_TFUNCTION)
            {
                lua_pushvalue(L, 4);
                callback = new CallBackFunc(name, state, luaL_ref(L, LUA_REGISTRYINDEX));
            }
            int num = net.SendWithId(name, new ReadOnlySpan<byte>(payload, checked((int)length)), callback, lockType,
                out ushort msgId);
            lua_pushnumber(L, num);
            lua_pushnumber(L, msgId);
            return 2;
        }

        // The generated registration's checks and conversions, then the public method.
        private static int SendGeneral(nint L, ushort lockType)
        {
            string member = lockType == LockLocked ? "SendMessageDataLock" : "SendMessageData";
            if (lua_gettop(L) != 4 || LuaConv.ObjectAt(L, 1) is not NetworkManager net || !LuaConv.IsString(L, 2, false)
                || !LuaConv.IsString(L, 3, false) || !LuaConv.IsFunctionOrNil(L, 4))
            {
                return LuaConv.NoMatch(L, "NetworkManager." + member, 1, "int NetworkManager." + member
                    + "(string funcName, byte[]? data, LuaFunction? luaFunc, out ushort msgId)");
            }

            string p0 = LuaConv.ToStr(L, 2)!;
            byte[]? p1 = LuaConv.ToBytes(L, 3);
            LuaFunction? p2 = LuaConv.ToFunction(L, 4);
            ushort msgId;
            int r = lockType == LockLocked
                ? net.SendMessageDataLock(p0, p1, p2, out msgId)
                : net.SendMessageData(p0, p1, p2, out msgId);
            lua_pushnumber(L, r);
            lua_pushnumber(L, msgId);
            return 2;
        }

        /// <summary>
        /// Calls the function at registry reference <paramref name="reference"/> with the buffer (nil for none) under
        /// the traceback handler; a Lua error is thrown as a <see cref="LuaException"/>. Main thread only.
        /// </summary>
        public static void CallRef(LuaState state, int reference, ByteBuffer? buffer)
        {
            var handler = Handler(state);
            nint L = state.L;
            int h = lua_gettop(L) + 1;
            lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            if (buffer != null)
                state.PushNewObject(L, buffer);
            else
                lua_pushnil(L);
            if (lua_pcall(L, 1, 0, h) != LUA_OK)
                ThrowError(L, h);
            lua_settop(L, h - 1);
        }

        /// <summary>
        /// An answer in one call into Lua: the function at registry reference <paramref name="reference"/> with
        /// <paramref name="buffer"/>, then, when it returned, <paramref name="unlock"/> with <paramref name="msgId"/>,
        /// both under the traceback handler; a Lua error (of either) is thrown as a <see cref="LuaException"/>. The
        /// buffer is a received one, never pushed before. Main thread only.
        /// </summary>
        public static void CallAnswer(LuaState state, int reference, ByteBuffer buffer, LuaFunction unlock, int msgId)
        {
            var handler = Handler(state);
            nint L = state.L;
            int h = lua_gettop(L) + 1;
            lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
            lua_rawgeti(L, LUA_REGISTRYINDEX, s_Answer!.Reference);
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            state.PushNewObject(L, buffer);
            lua_rawgeti(L, LUA_REGISTRYINDEX, unlock.Reference);
            lua_pushnumber(L, msgId);
            if (lua_pcall(L, 4, 0, h) != LUA_OK)
                ThrowError(L, h);
            lua_settop(L, h - 1);
        }

        /// <summary>
        /// Calls <paramref name="fn"/> with one number under the traceback handler, as <c>fn.Call(number)</c> does
        /// but without its checks and conversions; a Lua error is thrown as a <see cref="LuaException"/>. The caller
        /// has checked that the function is alive. Main thread only.
        /// </summary>
        public static void CallNumber(LuaFunction fn, int number)
        {
            LuaState state = fn.State;
            var handler = Handler(state);
            nint L = state.L;
            int h = lua_gettop(L) + 1;
            lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
            lua_rawgeti(L, LUA_REGISTRYINDEX, fn.Reference);
            lua_pushnumber(L, number);
            if (lua_pcall(L, 1, 0, h) != LUA_OK)
                ThrowError(L, h);
            lua_settop(L, h - 1);
        }

        private static int Handler(LuaState state)
        {
            if (!ReferenceEquals(state, s_HandlerState) || s_Handler is not { IsAlive: true }
                || s_Answer is not { IsAlive: true })
            {
                s_Handler?.Dispose();
                s_Answer?.Dispose();
                s_Handler = state.DoString("return debug.traceback")[0] as LuaFunction
                    ?? throw new InvalidOperationException("the Lua state has no debug.traceback");
                s_Answer = (LuaFunction)state.DoString(AnswerCode, "=network answer")[0]!;
                s_HandlerState = state;
            }
            return s_Handler.Reference;
        }

        // An answer's callback and then the scripts' unlock of its request id, in one call from the dispatcher.
        private const string AnswerCode = """
            return function(callback, buffer, unlock, msgId)
                callback(buffer)
                unlock(msgId)
            end
            """;

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void ThrowError(nint L, int handler)
        {
            string text = LuaConv.ToStr(L, -1) ?? "(error object is not a string)";
            lua_settop(L, handler - 1);
            int i = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            throw i < 0 ? new LuaException(text) : new LuaException(text[..i], text[(i + 1)..]);
        }
    }
}
