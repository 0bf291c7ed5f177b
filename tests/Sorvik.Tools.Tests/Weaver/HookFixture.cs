// Base of the woven-fixture tests: a clean, started registry and journal per test, and ids by name.
using Sorvik.Lua.HotFix;
using Sorvik.Weaver.Fixture;

namespace Sorvik.Tools.Tests.Weaver;

/// <summary>
/// Gives each test an empty, started registry and an empty journal, since both are static and would
/// carry hooks and entries from one test to the next. xUnit constructs the class anew for each test
/// and disposes it afterwards. Derived tests call Hook to register a recording function by method
/// signature, then compare Entries with the expected order.
/// </summary>
public abstract class HookFixture : IDisposable
{
    protected HookFixture()
    {
        HotFixRegistry.Clear();
        HotFixRegistry.Start();
        Journal.Entries.Clear();
    }

    public void Dispose()
    {
        HotFixRegistry.Clear();
        GC.SuppressFinalize(this);
    }

    protected static int Id(string method)
    {
        // Resolve gives 0 for an unknown name, so a misspelt signature fails here by name.
        int id = HotFixRegistry.Resolve("Sorvik.Weaver.Fixture." + method);
        Assert.True(id != 0, $"no operation id for {method}");
        return id;
    }

    protected static RecordingFunction Hook(string method, int flag, params object?[] answer)
    {
        var fn = new RecordingFunction(answer);
        HotFixRegistry.Register(Id(method), flag, fn);
        return fn;
    }

    protected static List<string> Entries => Journal.Entries;
}
