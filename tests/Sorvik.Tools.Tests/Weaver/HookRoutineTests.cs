// Routine-creating methods honour only flag 4; their steps report the state number with the creator's id.
using System.Collections;
using Sorvik.Lua.HotFix;
using Sorvik.Weaver.Fixture;

namespace Sorvik.Tools.Tests.Weaver;

/// <summary>
/// Hooks methods that create iterators, where Instead replaces the call that creates the routine
/// and the other flags act on its steps. A step hook receives the creating object, or null for a
/// static method, and one argument, the state number. The final MoveNext, which returns false, is a
/// step too, so a routine with n yields makes n + 1 calls. Most tests run a routine to its end with
/// Drain or ToList and compare states, owner and journal.
/// </summary>
public class HookRoutineTests : HookFixture
{
    private const string Count = "Routines.Count(int)";

    private static int Drain(IEnumerator routine)
    {
        // Counts only the MoveNext calls that return true, so the result is the number of yields
        // and one less than the calls a step hook sees.
        int steps = 0;
        while (routine.MoveNext()) steps++;
        return steps;
    }

    [Fact]
    public void InsteadReturnsTheFunctionsRoutine()
    {
        // Has two elements while the call asks for three, so a count of 2 shows that the
        // replacement was run.
        var replacement = new List<int> { 7, 8 }.GetEnumerator();
        RecordingFunction fn = Hook(Count, HotFixFlag.Instead, replacement);
        var owner = new Routines();
        IEnumerator routine = owner.Count(3);
        Assert.Equal(2, Drain(routine));
        Assert.Equal(["lua"], Entries);
        Assert.Same(owner, fn.Calls[0].Self);
        Assert.Equal([3], fn.Calls[0].Args);
    }

    [Fact]
    public void LuaLayerConverterTurnsScriptValuesIntoTheRoutine()
    {
        // The Lua layer maps its own values (a function or coroutine) to routines; a string stands in for one here.
        HotFixRegistry.Converter = (value, type) => value is string s && type == typeof(IEnumerator) ? s.GetEnumerator() : null;
        // The converter is static, so it is reset even when an assertion fails; otherwise it could
        // reach later tests.
        try
        {
            // The string's enumerator yields three characters, against the single step of
            // Count(1).
            Hook(Count, HotFixFlag.Instead, "abc");
            Assert.Equal(3, Drain(new Routines().Count(1)));
        }
        finally
        {
            HotFixRegistry.Converter = null;
        }
    }

    [Theory]
    [InlineData(HotFixFlag.Before)]
    [InlineData(HotFixFlag.BaseThenLua)]
    [InlineData(HotFixFlag.LuaThenBase)]
    public void StepsReportTheirStateBeforeEachStep(int flag)
    {
        RecordingFunction fn = Hook(Count, flag);
        var owner = new Routines { Name = "r" };
        Assert.Equal(2, Drain(owner.Count(2)));
        // Both base flags report like Before. The first MoveNext reports state 0 and then runs "r
        // start" and "step 0", the second reports 1 before "step 1", and the last reports 1 before
        // "end".
        Assert.Equal(["lua", "r start", "step 0", "lua", "step 1", "lua", "end"], Entries);
        Assert.All(fn.Calls, c => Assert.Same(owner, c.Self));
        // The compiler gives one state to the loop's yield, so the loop's steps share it.
        Assert.Equal([0, 1, 1], fn.Calls.Select(c => (int)c.Args.Single()!));
    }

    [Fact]
    public void EachYieldHasItsOwnStateNumber()
    {
        RecordingFunction before = Hook("Routines.Stages()", HotFixFlag.Before);
        var owner = new Routines();
        Assert.Equal(2, Drain(owner.Stages()));
        Assert.All(before.Calls, c => Assert.Same(owner, c.Self));
        Assert.Equal(["lua", "load", "lua", "build", "lua", "show"], Entries);
        Assert.Equal([0, 1, 2], before.Calls.Select(c => (int)c.Args.Single()!));

        // Clear removes the Before hook and also stops the registry, so Start is needed before the
        // second half.
        HotFixRegistry.Clear();
        HotFixRegistry.Start();
        RecordingFunction after = Hook("Routines.Stages()", HotFixFlag.After);
        Assert.Equal(2, Drain(new Routines().Stages()));
        // After reports the state a step has moved to, not the one it started from: 1 and 2 at the
        // yields, then -1 when the routine has finished.
        Assert.Equal([1, 2, -1], after.Calls.Select(c => (int)c.Args.Single()!));
    }

    [Fact]
    public void StepsReportAfterEachStepWithMinusOneAtTheEnd()
    {
        RecordingFunction fn = Hook(Count, HotFixFlag.After);
        Assert.Equal(2, Drain(new Routines().Count(2)));
        Assert.Equal(["routines start", "step 0", "lua", "step 1", "lua", "end", "lua"], Entries);
        Assert.Equal([1, 1, -1], fn.Calls.Select(c => (int)c.Args.Single()!));
    }

    [Fact]
    public void EveryEnumerationOfAnInstanceRoutineReportsItsObject()
    {
        RecordingFunction fn = Hook("Routines.Pair()", HotFixFlag.Before);
        var owner = new Routines();
        IEnumerable<int> pair = owner.Pair();
        Assert.Equal([1, 2], pair.ToList());
        Assert.Equal([1, 2], pair.ToList());
        // Each ToList takes three steps, two values and the end, so two rounds make six calls. The
        // second round must know its owner as well.
        Assert.Equal(6, fn.Calls.Count);
        Assert.All(fn.Calls, c => Assert.Same(owner, c.Self));
    }

    [Fact]
    public void StaticEnumerableRoutineReportsWithNoObject()
    {
        RecordingFunction fn = Hook("Routines.Numbers(int)", HotFixFlag.After);
        Assert.Equal([0, 1], Routines.Numbers(2).ToList());
        Assert.All(fn.Calls, c => Assert.Null(c.Self));
        // The last step reports -1 although the routine has a finally block to run on its way out.
        Assert.Equal(-1, (int)fn.Calls[^1].Args.Single()!);
        Assert.Equal(3, fn.Calls.Count);
        Assert.Contains("finally", Entries);
    }

    [Fact]
    public void StepsOfAGenericClassRoutineAreHooked()
    {
        RecordingFunction fn = Hook("Box`1.Repeat(int)", HotFixFlag.Before);
        var box = new Box<string>();
        box.Set("x");
        Assert.Equal(["x", "x"], box.Repeat(2).ToList());
        Assert.Equal(3, fn.Calls.Count);
    }
}
