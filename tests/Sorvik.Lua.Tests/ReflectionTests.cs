// The reflection functions: types by name, calls of public operations by name (generated tables first), members.
using Sorvik.Lua;
using Sorvik.Lua.Tests.Fixtures;

namespace Sorvik.Lua.Tests;

public static class Registry
{
    private static readonly Dictionary<int, (float X, float Y, float Z)> s_Positions = new();
    private static int s_Next;

    public static int Bind() => ++s_Next;
    public static void Set_Position(int id, float x, float y, float z) => s_Positions[id] = (x, y, z);
    public static void Get_Position(int id, out float x, out float y, out float z) => (x, y, z) = s_Positions[id];
    public static string Tag = "t";
}

public sealed class ReflectionTests : IDisposable
{
    private readonly LuaState m_State = new();

    public ReflectionTests() => LuaExportRegistry.Register(m_State);

    public void Dispose() => m_State.Dispose();

    [Fact]
    public void CallsPublicOperationsThatNoRegistrationOffers()
    {
        object?[] r = m_State.DoString("""
            local t = reflection.findtype("Sorvik.Lua.Tests.Registry")
            local id = reflection.call(t, "Bind")
            reflection.call("Sorvik.Lua.Tests.Registry", "Set_Position", id, 1.5, 2, 3)
            local x, y, z = reflection.call(t, "Get_Position", id)
            reflection.set(t, "Tag", "changed")
            return x, y, z, reflection.get(t, "Tag"), t.FullName .. "/" .. t.Name
            """);
        Assert.Equal(new object?[] { 1.5, 2.0, 3.0, "changed", "Sorvik.Lua.Tests.Registry/Registry" }, r);
        Assert.Equal("changed", Registry.Tag);
    }

    [Fact]
    public void UsesGeneratedTablesAndObjects()
    {
        object?[] r = m_State.DoString("""
            local d = reflection.new("Sorvik.Lua.Tests.Fixtures.Dog", "rex")
            return reflection.invoke(d, "Fetch", "stick"), reflection.call("Sorvik.Lua.Tests.Fixtures.Calc", "Count", 1),
                   reflection.get(d, "Name"), reflection.findtype("No.Such.Type")
            """);
        Assert.Equal(new object?[] { "rex fetches stick", 111.0, "rex", null }, r);
    }

    [Fact]
    public void MissingMembersAreLuaErrors()
    {
        object?[] r = m_State.DoString("return pcall(reflection.call, 'Sorvik.Lua.Tests.Registry', 'Nope')");
        Assert.Equal(false, r[0]);
        Assert.Contains("has no public static method 'Nope'", (string)r[1]!);
    }
}
