// Out, ref and in parameters: the function's table answer becomes the parameters' values, then the result.
using Sorvik.Lua.HotFix;
using Sorvik.Weaver.Fixture;

namespace Sorvik.Tools.Tests.Weaver;

/// <summary>
/// Checks how a function's answers are handed out to by-reference parameters and the return value.
/// Entries are taken in order, first the out and ref parameters as declared, then the result. For
/// TryDivide that means q, tries and the bool. The tests vary the form of the answer, its length
/// and the flag, and compare what the caller's variables hold afterwards.
/// </summary>
public class HookParameterTests : HookFixture
{
    private const string TryDivide = "Calculator.TryDivide(int,int,int&,int&)";

    [Fact]
    public void InsteadTableSetsOutAndRefThenResult()
    {
        // C# takes this array as the params array itself, so the function answers with three
        // values: 7 for q, 10 for tries and true as the result.
        RecordingFunction fn = Hook(TryDivide, HotFixFlag.Instead, new object?[] { 7.0, 10.0, true });
        int tries = 1;
        Assert.True(new Calculator().TryDivide(1, 0, out int q, ref tries));
        Assert.Equal(7, q);
        Assert.Equal(10, tries);
        Assert.Equal(["lua"], Entries);
        // Out parameters arrive as nil, ref parameters with their value.
        Assert.Equal([1, 0, null, 1], Assert.Single(fn.Calls).Args);
    }

    [Fact]
    public void LuaTableAnswerIsReadEntryByEntry()
    {
        using var lua = new Sorvik.Lua.LuaState();
        // Entry 2 is nil: a hole must not cut the table short, so the result (entry 3) still arrives.
        object? table = Assert.Single(lua.DoString("return {7, nil, true}"));
        // Typed as object, the table is wrapped as a single answer and has to be read entry by
        // entry. Its nil entry sets tries to 0 instead of keeping 5.
        Hook(TryDivide, HotFixFlag.Instead, table);
        int tries = 5;
        Assert.True(new Calculator().TryDivide(1, 0, out int q, ref tries));
        Assert.Equal((7, 0), (q, tries));
    }

    [Fact]
    public void UnpackedAnswerWorksLikeATable()
    {
        Hook(TryDivide, HotFixFlag.Instead, 3.0, 4.0, false);
        int tries = 0;
        Assert.False(new Calculator().TryDivide(6, 2, out int q, ref tries));
        Assert.Equal((3, 4), (q, tries));
    }

    [Fact]
    public void ShortTableKeepsRefAndDefaultsOut()
    {
        // An empty list is one answer with no entries. The ref parameter then keeps its 5, while q
        // drops from 99 to 0 and the result is false.
        Hook(TryDivide, HotFixFlag.Instead, new List<object?>());
        int tries = 5;
        int q = 99;
        Assert.False(new Calculator().TryDivide(6, 2, out q, ref tries));
        Assert.Equal((0, 5), (q, tries));
    }

    [Fact]
    public void AfterSeesTheBodysValuesAndMayChangeThem()
    {
        // The body computes q = 3 and raises tries to 1, and the function sees both. Its one entry
        // changes q to 50; tries and the result keep the body's values.
        RecordingFunction fn = Hook(TryDivide, HotFixFlag.After, new object?[] { 50.0 });
        int tries = 0;
        Assert.True(new Calculator().TryDivide(6, 2, out int q, ref tries));
        Assert.Equal((50, 1), (q, tries));
        Assert.Equal([6, 2, 3, 1], Assert.Single(fn.Calls).Args);
        Assert.Equal(["body", "lua"], Entries);
    }

    [Fact]
    public void BeforeMayChangeRefParametersButNotOut()
    {
        // The body starts with tries at 40 and raises it to 41. The 123 meant for q is lost, since
        // the body assigns q itself.
        Hook(TryDivide, HotFixFlag.Before, new object?[] { 123.0, 40.0 });
        int tries = 0;
        Assert.True(new Calculator().TryDivide(6, 2, out int q, ref tries));
        Assert.Equal((3, 41), (q, tries));
    }

    [Fact]
    public void StaticWithTwoOuts()
    {
        Hook("Calculator.Split(string,string&,string&)", HotFixFlag.Instead, new object?[] { "x", "y" });
        Calculator.Split("a b", out string head, out string rest);
        Assert.Equal(("x", "y"), (head, rest));
    }

    [Fact]
    public void InParameterIsAnInputOnly()
    {
        // An in parameter is written int& in the signature but takes no entry from the answer, so
        // 8.0 is the result and v keeps 21.
        RecordingFunction fn = Hook("Calculator.Twice(int&)", HotFixFlag.Instead, 8.0);
        int v = 21;
        Assert.Equal(8, Calculator.Twice(in v));
        Assert.Equal(21, v);
        Assert.Equal([21], Assert.Single(fn.Calls).Args);
    }
}
