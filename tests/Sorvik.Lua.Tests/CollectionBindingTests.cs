// Collections that exported members give or take: their members, indexer, walk and conversion from Lua tables, and Lua
// tables standing for array, list and params arguments.
using Sorvik.Lua.Tests.Fixtures;

namespace Sorvik.Lua.Tests;

/// <summary>
/// Runs Lua scripts against one Bag that both sides hold: the constructor registers the exports in
/// a fresh LuaState and stores the bag in a Lua global. A test can then change a collection from a
/// script and check it through m_Bag, or fill it in C# and read it from a script. xUnit builds a
/// new instance per test, so neither the state nor the bag's contents carry over. Numbers come back
/// from Lua as doubles, which is why the expected results hold 2.0 and not 2.
/// </summary>
public sealed class CollectionBindingTests : IDisposable
{
    private readonly LuaState m_State;
    private readonly Bag m_Bag = new();

    public CollectionBindingTests()
    {
        m_State = new LuaState();
        LuaExportRegistry.Register(m_State);
        // The bag enters as the chunk's vararg, and the global assigned here is what later Run
        // chunks read.
        m_State.DoString("bag = ...", "=bag", m_Bag);
    }

    public void Dispose() => m_State.Dispose();

    private object?[] Run(string code) => m_State.DoString(code);

    [Fact]
    public void MembersOfQueuesSetsListsStacksAndDictionariesWork()
    {
        // The count is read while both functions are queued, so it is 2. Dequeue returns the
        // oldest one, which is called at once: ran becomes 1, not 10, and one entry stays behind.
        // The last result reads a key that was not added, which must give nil and not an error.
        object?[] r = Run("""
            local ran = 0
            bag.queue:Enqueue(function() ran = ran + 1 end)
            bag.queue:Enqueue(function() ran = ran + 10 end)
            local n = bag.queue.Count
            bag.queue:Dequeue()()
            bag.names:Add("a") bag.names:Add("b") bag.names:Remove("a")
            bag.numbers:Add(5) bag.numbers:Add(7) bag.numbers[0] = 6
            bag.stack:Push(1.5)
            local inner = bag.texts
            return n, ran, bag.queue.Count, bag.names:Contains("b"), bag.names:Contains("a"), bag.numbers[0], bag.numbers[1],
                bag.numbers.Count, bag.stack:Peek(), bag.texts[7]
            """);
        Assert.Equal(new object?[] { 2.0, 1.0, 1.0, true, false, 6.0, 7.0, 2.0, 1.5, null }, r);
        // The indexer counts from 0 as in C#, so numbers[0] = 6 replaced the 5 that was added
        // first.
        Assert.Equal(new[] { 6, 7 }, m_Bag.numbers);
        Assert.Equal(new[] { "b" }, m_Bag.names);
    }

    [Fact]
    public void DictionariesReadByKeyAndNestedCollectionsAreUsable()
    {
        m_Bag.texts[7] = new Dictionary<string, string> { ["hello"] = "你好" };
        // The inner dictionary is reached by reference: "bye" written through d raises the count
        // to 2 in both later lookups and is visible in m_Bag. TryGetValue is called without its
        // out argument, whose value arrives as a second result.
        object?[] r = Run("""
            local d = bag.texts[7]
            d["bye"] = "再见"
            local ok, v = bag.texts:TryGetValue(7)
            return d["hello"], d:ContainsKey("bye"), ok, v.Count, bag.texts:ContainsKey(8), bag.texts:get_Item(7).Count
            """);
        Assert.Equal(new object?[] { "你好", true, true, 2.0, false, 2.0 }, r);
        Assert.Equal("再见", m_Bag.texts[7]["bye"]);
    }

    [Fact]
    public void CollectionsAreWalkedWithTheirEnumerator()
    {
        m_Bag.numbers.AddRange(new[] { 3, 4, 5 });
        m_Bag.texts[1] = new Dictionary<string, string>();
        m_Bag.texts[2] = new Dictionary<string, string> { ["x"] = "y" };
        // The sums are 3+4+5 = 12, keys 1+2 = 3 and sizes 0+1 = 1. Adding to a List during a walk
        // makes its next MoveNext throw, and pcall must turn that into false. That part runs last
        // because it changes numbers.
        object?[] r = Run("""
            local sum, e = 0, bag.numbers:GetEnumerator()
            while e:MoveNext() do sum = sum + e.Current end
            local keys, sizes = 0, 0
            local p = bag.texts:GetEnumerator()
            while p:MoveNext() do keys = keys + p.Key sizes = sizes + p.Value.Count end
            local ok, err = pcall(function()
              local w = bag.numbers:GetEnumerator()
              w:MoveNext() bag.numbers:Add(1) w:MoveNext()
            end)
            return sum, keys, sizes, ok
            """);
        Assert.Equal(new object?[] { 12.0, 3.0, 1.0, false }, r);
    }

    [Fact]
    public void WritableCollectionFieldsTakeLuaTables()
    {
        // These tables cover a list, a set, a queue, a dictionary of functions and a nested
        // dictionary. The repeated "x" collapses because names is a set.
        Run("""
            bag.numbers = { 1, 2, 3 }
            bag.names = { "x", "y", "x" }
            bag.callbacks = { cam = function(v) return v .. "!" end }
            bag.queue = { function() end }
            bag.texts = { [3] = { a = "b" } }
            """);
        Assert.Equal(new[] { 1, 2, 3 }, m_Bag.numbers);
        Assert.Equal(new[] { "x", "y" }, m_Bag.names);
        Assert.Equal("ok!", m_Bag.callbacks["cam"].Invoke("ok")[0]);
        Assert.Single(m_Bag.queue);
        Assert.Equal("b", m_Bag.texts[3]["a"]);
        // fixedList is a readonly field, so assigning a table to it must raise an error even
        // though its type could be built from one.
        var e = Assert.Throws<LuaException>(() => Run("bag.fixedList = { 'a' }"));
        Assert.Contains("read-only", e.Message);
        e = Assert.Throws<LuaException>(() => Run("bag.numbers = { 'a' }"));
        Assert.Contains("table entry: int expected, got string", e.Message);
    }

    /// <summary>
    /// A params array may be spelled out, given as one table or left out; an empty table and no
    /// argument both give an empty array, hence "e:".
    /// </summary>
    [Theory]
    [InlineData("return Bag.Pairs('e', 'a', 'b')", "e:a,b")]
    [InlineData("return Bag.Pairs('e', { 'a', 'b', 'c', 'd' })", "e:a,b,c,d")]
    [InlineData("return Bag.Pairs('e', {})", "e:")]
    [InlineData("return Bag.Pairs('e')", "e:")]
    [InlineData("return Bag.Total({ 1, 2, 3 })", 6.0)]
    public void LuaTablesStandForArrayListAndParamsArguments(string code, object expected) =>
        Assert.Equal(expected, Run(code)[0]);

    [Fact]
    public void InOutListsComeBackToScripts()
    {
        // Trim returns void, so the two ref parameters are the whole result, in declaration order.
        // The array keeps its 4 entries, while the list skips the second "x" and ends with 3.
        object?[] r = Run("""
            local arr, list = Bag.Trim({ "x", "y", "x", "z" }, {})
            return #arr, list.Count, list[0], list[1], list[2]
            """);
        Assert.Equal(new object?[] { 4.0, 3.0, "x", "y", "z" }, r);
    }
}
