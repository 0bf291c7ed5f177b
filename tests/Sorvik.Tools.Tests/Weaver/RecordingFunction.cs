// A hot-fix function for tests: records each call and answers with fixed results.
using Sorvik.Lua.HotFix;
using Sorvik.Weaver.Fixture;

namespace Sorvik.Tools.Tests.Weaver;

public sealed class RecordingFunction(params object?[] answer) : IHotFixFunction
{
    public List<(object? Self, object?[] Args)> Calls { get; } = [];

    public object?[] Answer { get; set; } = answer;

    public object?[] Invoke(object? self, object?[] args)
    {
        Journal.Write("lua");
        Calls.Add((self, (object?[])args.Clone()));
        return Answer;
    }
}
