// The hook's flags on ordinary methods of the woven fixture: after, before, instead, and the flags above 2.
using Sorvik.Lua.HotFix;
using Sorvik.Weaver.Fixture;

namespace Sorvik.Tools.Tests.Weaver;

/// <summary>
/// Calls woven fixture methods with a recording function registered and checks what the caller
/// gets, what the function was given and which side ran. The fixture's bodies and the recording
/// function write to the same journal, so the order of "body" and "lua" shows the order of
/// execution. Later tests turn to the registry itself: removing hooks, starting, threads and
/// refused arguments. HookFixture has already cleared and started the registry when a test begins.
/// </summary>
public class HookFlagTests : HookFixture
{
    [Fact]
    public void NothingRegisteredRunsTheBodyOnly()
    {
        var calc = new Calculator();
        // Cleared after construction, so that only entries from Add are compared.
        Entries.Clear();
        Assert.Equal(5, calc.Add(2, 3));
        Assert.Equal(["body"], Entries);
    }

    /// <summary>
    /// Add overrides nothing, so the two base flags act like Instead: the function alone runs, its
    /// 42 is returned and Total stays 0. With After and Before the answer 42 is ignored and the
    /// body's 2 + 3 = 5 stands.
    /// </summary>
    [Theory]
    [InlineData(HotFixFlag.After, new[] { "body", "lua" }, 5, 5)]
    [InlineData(HotFixFlag.Before, new[] { "lua", "body" }, 5, 5)]
    [InlineData(HotFixFlag.Instead, new[] { "lua" }, 42, 0)]
    [InlineData(HotFixFlag.BaseThenLua, new[] { "lua" }, 42, 0)]
    [InlineData(HotFixFlag.LuaThenBase, new[] { "lua" }, 42, 0)]
    public void InstanceMethodHonoursEachFlag(int flag, string[] order, int result, int total)
    {
        var calc = new Calculator();
        Entries.Clear();
        RecordingFunction fn = Hook("Calculator.Add(int,int)", flag, 42.0);

        Assert.Equal(result, calc.Add(2, 3));
        Assert.Equal(order, Entries);
        Assert.Equal(total, calc.Total);
        var (self, args) = Assert.Single(fn.Calls);
        Assert.Same(calc, self);
        Assert.Equal([2, 3], args);
    }

    [Theory]
    [InlineData(HotFixFlag.After, new[] { "body", "lua" }, "a7")]
    [InlineData(HotFixFlag.Before, new[] { "lua", "body" }, "a7")]
    [InlineData(HotFixFlag.Instead, new[] { "lua" }, "from lua")]
    public void StaticMethodGetsNoObject(int flag, string[] order, string result)
    {
        // The function gives the same answer for each flag, but only Instead returns it; otherwise
        // the caller gets "a7" from the body.
        RecordingFunction fn = Hook("Calculator.Join(string,int)", flag, "from lua");

        Assert.Equal(result, Calculator.Join("a", 7));
        Assert.Equal(order, Entries);
        var (self, args) = Assert.Single(fn.Calls);
        Assert.Null(self);
        Assert.Equal(["a", 7], args);
    }

    [Fact]
    public void VoidMethodReplacedRunsNoBody()
    {
        var calc = new Calculator();
        // Brings Total to 2, so that a Reset body that ran by mistake would show in the last
        // assertion.
        calc.Add(1, 1);
        Entries.Clear();
        Hook("Calculator.Reset()", HotFixFlag.Instead);
        calc.Reset();
        Assert.Equal(["lua"], Entries);
        Assert.Equal(2, calc.Total);
    }

    [Fact]
    public void PropertyGettersAndSettersAreHooked()
    {
        // Stored is set before the setter is hooked, so the only call recorded is the later write
        // of 8.
        var calc = new Calculator { Stored = 5 };
        Hook("Calculator.get_Total()", HotFixFlag.Instead, 99.0);
        Hook("Calculator.get_Stored()", HotFixFlag.Instead, 11.0);
        RecordingFunction setter = Hook("Calculator.set_Stored(int)", HotFixFlag.After);

        Assert.Equal(99, calc.Total);
        Assert.Equal(11, calc.Stored);
        calc.Stored = 8;
        Assert.Equal([8], Assert.Single(setter.Calls).Args);
    }

    [Fact]
    public void ResultsAreConvertedToTheReturnType()
    {
        // Lua numbers are doubles: 3.0 must become the enum value 3, Wednesday, as Sunday is 0.
        // The long 7 covers an integer answer narrowed to int.
        Hook("Calculator.Day(int)", HotFixFlag.Instead, 3.0);
        Hook("Calculator.Sum(int[])", HotFixFlag.Instead, 7L);
        Assert.Equal(DayOfWeek.Wednesday, Calculator.Day(0));
        Assert.Equal(7, Calculator.Sum(1, 2));
    }

    [Fact]
    public void MissingOrNilResultGivesDefault()
    {
        Hook("Calculator.Join(string,int)", HotFixFlag.Instead);
        // One answer that is null, unlike the line above, which gives no answers at all. Both must
        // end in the return type's default: null for the string, 0 for the int.
        Hook("Calculator.Sum(int[])", HotFixFlag.Instead, [null]);
        Assert.Null(Calculator.Join("a", 1));
        Assert.Equal(0, Calculator.Sum(1, 2));
    }

    [Fact]
    public void AnswerOfTheWrongKindFailsWithAClearMessage()
    {
        Hook("Calculator.Sum(int[])", HotFixFlag.Instead, "lots");
        var e = Assert.Throws<InvalidCastException>(() => Calculator.Sum(1));
        Assert.Contains("Int32", e.Message);
    }

    [Fact]
    public void AfterHookRunsOnEveryReturnPathIncludingFromCatch()
    {
        // 4 / 2 leaves through the normal return and 4 / 0 through the catch. In both cases the
        // function runs after the finally block, which gives the two groups "finally, lua" and
        // "caught, finally, lua".
        RecordingFunction fn = Hook("Calculator.SafeDivide(int,int)", HotFixFlag.After);
        Assert.Equal(2, Calculator.SafeDivide(4, 2));
        Assert.Equal(-1, Calculator.SafeDivide(4, 0));
        Assert.Equal(["finally", "lua", "caught", "finally", "lua"], Entries);
        Assert.Equal(2, fn.Calls.Count);
    }

    [Fact]
    public void UnregisterAndClearRestoreTheBody()
    {
        var calc = new Calculator();
        int id = Id("Calculator.Add(int,int)");
        // Registers directly rather than through Hook, because the id is needed again for
        // Unregister. The second round proves that a removed id can be registered anew and that
        // Clear removes it as well, switching Enabled off.
        HotFixRegistry.Register(id, HotFixFlag.Instead, new RecordingFunction(1.0));
        Assert.Equal(1, calc.Add(2, 3));
        HotFixRegistry.Unregister(id);
        Assert.Equal(5, calc.Add(2, 3));
        HotFixRegistry.Register(id, HotFixFlag.Instead, new RecordingFunction(1.0));
        HotFixRegistry.Clear();
        Assert.Equal(5, calc.Add(2, 3));
        Assert.False(HotFixRegistry.Enabled);
    }

    [Fact]
    public void NoFunctionRunsBeforeStartOrOffTheMainThread()
    {
        var calc = new Calculator();
        // Undoes the fixture's Start, so the hook is registered while the registry is stopped. The
        // registration is kept and takes effect at the Start below without being repeated.
        HotFixRegistry.Clear();
        RecordingFunction fn = Hook("Calculator.Add(int,int)", HotFixFlag.Instead, 1.0);
        Assert.Equal(5, calc.Add(2, 3));

        HotFixRegistry.Start();
        Assert.Equal(1, calc.Add(2, 3));
        int other = 0;
        var thread = new Thread(() => other = calc.Add(2, 3));
        thread.Start();
        // Join must come before other is read, or the assertion could see the initial 0.
        thread.Join();
        Assert.Equal(5, other);
        // Add ran three times, but only the call after Start on the test's own thread reached the
        // function.
        Assert.Single(fn.Calls);
    }

    [Fact]
    public void RegisterRefusesUnknownFlagsAndIds()
    {
        var fn = new RecordingFunction();
        // 3 is no single flag, and ids must lie above 0 and below MaxId. A refused call must leave
        // nothing registered, hence the count of 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => HotFixRegistry.Register(1, 3, fn));
        Assert.Throws<ArgumentOutOfRangeException>(() => HotFixRegistry.Register(0, 1, fn));
        Assert.Throws<ArgumentOutOfRangeException>(() => HotFixRegistry.Register(HotFixRegistry.MaxId, 1, fn));
        Assert.Equal(0, HotFixRegistry.Count);
    }

    [Fact]
    public void OddShapesStillRunWithTheHook()
    {
        // With no answer and the Before flag, the tuple still comes from the body.
        Hook("Odd.Tuple(int)", HotFixFlag.Before);
        Hook("Point.Length()", HotFixFlag.Instead, 9.0);
        // The name is that of the open generic type, yet the hook applies to Box<int> below.
        Hook("Box`1.get_Value()", HotFixFlag.Instead, 5.0);
        RecordingFunction moved = Hook("Point.Move(int)", HotFixFlag.After);
        var odd = new Odd();
        Assert.Equal((3, "3"), odd.Tuple(3));
        var point = new Point { X = 1, Y = 2 };
        Assert.Equal(9, point.Length());
        point.Move(4);
        Assert.Equal(5, point.X);
        // The function gets the struct as it stands after the move: X is 1 + 4 = 5 and Y is still
        // 2.
        Assert.Equal("5,2", Assert.IsType<Point>(Assert.Single(moved.Calls).Self).ToString());
        Assert.Equal(5, new Box<int>().Value);
        Assert.Equal(4, odd.LaterAsync(3).GetAwaiter().GetResult());
    }
}
