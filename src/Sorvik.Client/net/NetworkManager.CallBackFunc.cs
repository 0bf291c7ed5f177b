// A pending request's script callback, stored under its request id.
using Sorvik.Lua;

namespace Tessaril;

public sealed partial class NetworkManager
{
    public struct CallBackFunc
    {
        public string funcName;
        public LuaFunction? luaFunc;

        public CallBackFunc(string funcName, LuaFunction? luaFunc)
        {
            this.funcName = funcName;
            this.luaFunc = luaFunc;
        }
    }
}
