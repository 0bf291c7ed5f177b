// Overriding methods: flags 8 (base, then the function) and 16 (the function, then base), abstract bases as empty.
using Sorvik.Lua.HotFix;
using Sorvik.Weaver.Fixture;

namespace Sorvik.Tools.Tests.Weaver;

/// <summary>
/// Hooks methods that override a base method, where BaseThenLua and LuaThenBase run the base method
/// in place of the overriding body. Whichever side runs last supplies the result, so the same hook
/// gives "lua" with one flag and "shape" with the other. In the journal, "base" comes from the base
/// method and "body" from the override. The remaining tests cover bases that are abstract, belong
/// to the framework or carry a hook themselves.
/// </summary>
public class HookOverrideTests : HookFixture
{
    [Theory]
    [InlineData(HotFixFlag.BaseThenLua, new[] { "base", "lua" }, "lua")]
    [InlineData(HotFixFlag.LuaThenBase, new[] { "lua", "base" }, "shape")]
    [InlineData(HotFixFlag.Instead, new[] { "lua" }, "lua")]
    [InlineData(HotFixFlag.Before, new[] { "lua", "body" }, "square")]
    [InlineData(HotFixFlag.After, new[] { "body", "lua" }, "square")]
    public void OverrideWithBaseBody(int flag, string[] order, string result)
    {
        Hook("Square.Describe()", flag, "lua");
        Assert.Equal(result, new Square().Describe());
        Assert.Equal(order, Entries);
    }

    [Theory]
    [InlineData(HotFixFlag.BaseThenLua)]
    [InlineData(HotFixFlag.LuaThenBase)]
    public void AbstractBaseCountsAsEmpty(int flag)
    {
        // There is no base body to run, so the function's 6 is the result even with LuaThenBase,
        // where the base would otherwise have the last word.
        RecordingFunction fn = Hook("Square.Corners()", flag, 6.0);
        var square = new Square();
        Assert.Equal(6, square.Corners());
        Assert.Equal(["lua"], Entries);
        Assert.Same(square, Assert.Single(fn.Calls).Self);
    }

    [Fact]
    public void BaseThenLuaPassesRefThroughBoth()
    {
        // The base raises size from 1 to 2, the function sees that 2, and its answer of 100 is
        // what the caller gets.
        RecordingFunction fn = Hook("Square.Grow(int&)", HotFixFlag.BaseThenLua, new object?[] { 100.0 });
        int size = 1;
        new Square().Grow(ref size);
        Assert.Equal(100, size);
        Assert.Equal([2], Assert.Single(fn.Calls).Args);
        Assert.Equal(["base", "lua"], Entries);
    }

    [Fact]
    public void LuaThenBaseGivesBaseTheFunctionsValue()
    {
        // The function's 10 is stored in size before the base runs, and the base adds 1, giving
        // 11.
        Hook("Square.Grow(int&)", HotFixFlag.LuaThenBase, new object?[] { 10.0 });
        int size = 1;
        new Square().Grow(ref size);
        Assert.Equal(11, size);
        Assert.Equal(["lua", "base"], Entries);
    }

    [Fact]
    public void OverrideOfObjectMemberCallsObjectsBase()
    {
        // The base here is Object.ToString, which returns the type's full name, so the function's
        // text is dropped. The base must be called non-virtually, or the call would land in the
        // hooked override again.
        Hook("Square.ToString()", HotFixFlag.LuaThenBase, "ignored");
        Assert.Equal(typeof(Square).FullName, new Square().ToString());
    }

    [Fact]
    public void StructOverrideRunsTheBaseOnACopy()
    {
        Hook("Point.ToString()", HotFixFlag.LuaThenBase, "lua");
        Assert.Equal(typeof(Point).FullName, new Point { X = 1 }.ToString());
        Assert.Equal(["lua"], Entries);
    }

    [Fact]
    public void OverrideInAGenericClassOfAPlainBase()
    {
        Hook("GenericShape`1.Describe()", HotFixFlag.BaseThenLua, "lua");
        Assert.Equal("lua", new GenericShape<int>().Describe());
        Assert.Equal(["base", "lua"], Entries);
    }

    [Fact]
    public void BaseMethodKeepsItsOwnHook()
    {
        // The base call made for Square goes through Shape.Describe's own hook, so the answer
        // "patched base" replaces both the base body and "x".
        Hook("Shape.Describe()", HotFixFlag.Instead, "patched base");
        Hook("Square.Describe()", HotFixFlag.LuaThenBase, "x");
        Assert.Equal("patched base", new Square().Describe());
    }
}
