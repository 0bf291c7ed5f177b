// The flags the hot-fix registry answers for an operation id.
namespace Sorvik.Lua.HotFix;

/// <summary>What a hooked method does with its registered function.</summary>
public static class HotFixFlag
{
    /// <summary>No function: the method runs as compiled.</summary>
    public const int None = 0;
    /// <summary>The function runs after the body (routine steps: after each step, with -1 when the routine ends).</summary>
    public const int After = 1;
    /// <summary>The function runs before the body (routine steps: before each step).</summary>
    public const int Before = 2;
    /// <summary>The function runs instead of the body; its result is the method's result.</summary>
    public const int Instead = 4;
    /// <summary>Overriding method: the base operation runs, then the function, instead of the body.</summary>
    public const int BaseThenLua = 8;
    /// <summary>Overriding method: the function runs, then the base operation, instead of the body.</summary>
    public const int LuaThenBase = 16;
}
