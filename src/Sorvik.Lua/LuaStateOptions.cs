// Construction options of a Lua state.
namespace Sorvik.Lua;

public sealed class LuaStateOptions
{
    /// <summary>The script loader the state reads through; a new <see cref="LuaFileLoader"/> when null. The state disposes it.</summary>
    public ILuaLoader? Loader { get; init; }

    /// <summary>Put the runtime's default package folders (Debian's lua/5.1) into the loader as search patterns.</summary>
    public bool AddDefaultSearchPaths { get; init; } = true;

    /// <summary>An extra folder of the binding layer's own scripts (full path), added as a search pattern when set.</summary>
    public string? ResourceFolder { get; init; }
}
