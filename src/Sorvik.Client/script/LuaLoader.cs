// The script loader's subclass: reads through the base loader; unlike it, its read carries the script hook.
/// <summary>Adds nothing to <see cref="LuaFileUtils"/>; nothing in the client creates one. Main thread only.</summary>
public class LuaLoader : LuaFileUtils
{
    public override byte[]? ReadFile(string fileName) => base.ReadFile(fileName);
}
