// Collects what the binding layer logs during one test.
using Sorvik.Lua;

namespace Sorvik.Lua.Tests;

/// <summary>
/// Replaces the static LuaLog.Sink with one that appends to Lines, and restores the previous sink
/// on Dispose, so overlapping captures have to be disposed in reverse order.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<int, string> m_Old;
    public List<(int Level, string Text)> Lines { get; } = new();

    public LogCapture()
    {
        m_Old = LuaLog.Sink;
        LuaLog.Sink = (l, m) => Lines.Add((l, m));
    }

    public int Count(string part) => Lines.Count(x => x.Text.Contains(part, StringComparison.Ordinal));

    public void Dispose() => LuaLog.Sink = m_Old;
}
