// The one object through which a Lua state reads every script it runs or requires.
namespace Sorvik.Lua;

/// <summary>
/// Script source of a state. Module names reach it with their dots turned into "/" (such as "Logic/Game");
/// file names (such as "Main.lua") as given. Main thread only.
/// </summary>
public interface ILuaLoader : IDisposable
{
    /// <summary>The script's bytes (Lua source or LuaJIT bytecode), or null when it is not found.</summary>
    byte[]? ReadFile(string fileName);

    /// <summary>The places where a missed script was looked for, used as the message of the failed read.</summary>
    string FindFileError(string fileName);

    /// <summary>Adds a search pattern (a folder, "/" and "?.lua"); false when it is already in the list.</summary>
    bool AddSearchPath(string pattern, bool front = false);

    /// <summary>The search patterns in the order of addition.</summary>
    IReadOnlyList<string> SearchPaths { get; }
}
