// The script side of the hot-fix registry: the global table HotFix through which scripts register a Lua function and a
// flag for an operation id or a "Type.Method(signature)" name. The registry starts with the state and is cleared with it.
using Sorvik.Lua.HotFix;

namespace Sorvik.Lua;

public sealed partial class LuaState
{
    private readonly Dictionary<int, LuaHotFixFunction> m_HotFixes = new();

    private void RegisterHotFixTable()
    {
        BeginModule(null);
        BeginModule("HotFix");
        RegFunction("Register", HotFixRegister);
        RegFunction("Unregister", HotFixUnregister);
        RegFunction("GetFlag", stack =>
        {
            int id = ResolveOperation(stack, 1);
            stack.PushNumber(id == 0 ? 0 : HotFixRegistry.GetRegisteredFlag(id));
            return 1;
        });
        EndModule();
        EndModule();
    }

    private static int ResolveOperation(LuaStack stack, int idx)
    {
        if (stack.TypeAt(idx) == LuaNative.LUA_TNUMBER) return (int)stack.ToNumber(idx);
        string name = stack.ToStringAt(idx) ?? throw new ArgumentException("operation id or name expected");
        return HotFixRegistry.Resolve(name);
    }

    /// <summary>HotFix.Register(idOrName, flag, fn): true when registered, false when the name is unknown.</summary>
    private int HotFixRegister(LuaStack stack)
    {
        int id = ResolveOperation(stack, 1);
        if (id == 0) { stack.PushBoolean(false); return 1; }
        int flag = (int)stack.ToNumber(2);
        if (flag == HotFixFlag.None) { DropHotFix(id); stack.PushBoolean(true); return 1; }
        LuaFunction fn = LuaConv.ToFunction(stack.L, 3) ?? throw new ArgumentException("HotFix.Register: function expected");
        var hf = new LuaHotFixFunction(fn);
        try { HotFixRegistry.Register(id, flag, hf); }
        catch { hf.Dispose(); throw; }
        if (m_HotFixes.TryGetValue(id, out var old)) old.Dispose();
        m_HotFixes[id] = hf;
        stack.PushBoolean(true);
        return 1;
    }

    private int HotFixUnregister(LuaStack stack)
    {
        int id = ResolveOperation(stack, 1);
        if (id != 0) DropHotFix(id);
        return 0;
    }

    private void DropHotFix(int id)
    {
        HotFixRegistry.Unregister(id);
        if (m_HotFixes.Remove(id, out var old)) old.Dispose();
    }

    private void StartHotFix() => HotFixRegistry.Start();

    private void ClearHotFix()
    {
        HotFixRegistry.Clear();
        foreach (var hf in m_HotFixes.Values) hf.Dispose();
        m_HotFixes.Clear();
    }
}
