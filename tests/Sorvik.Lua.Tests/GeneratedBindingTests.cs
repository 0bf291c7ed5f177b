// The generated registrations of the fixture export list: overloads, conversions, out/ref, delegates, classes, errors.
using Sorvik.Lua;
using Sorvik.Lua.Tests.Fixtures;

namespace Sorvik.Lua.Tests;

/// <summary>
/// Exercises the registrations that LuaExportRegistry installs by running short scripts in a
/// LuaState and comparing their results with C# values. Each test has its own state, made in the
/// constructor and closed in Dispose, but static members of the fixtures are shared by the process.
/// Scripts reach objects either by constructing them in Lua or by receiving them through
/// CallFunction, which passes C# arguments to a global Lua function. Later tests go below the
/// generated code, to object handles, garbage collection and hand-written class members.
/// </summary>
public sealed class GeneratedBindingTests : IDisposable
{
    private readonly LuaState m_State;

    public GeneratedBindingTests()
    {
        m_State = new LuaState();
        LuaExportRegistry.Register(m_State);
    }

    public void Dispose() => m_State.Dispose();

    /// <summary>
    /// Keeps the first result and drops the rest, so calls with out or ref parameters use DoString
    /// directly.
    /// </summary>
    private object? Eval(string expr) => m_State.DoString("return " + expr)[0];

    /// <summary>
    /// Overloads follow the Lua value: 1 is whole and takes int, 1.5 takes double, nil prefers
    /// string to object, and a table falls to object. Omitted arguments take their defaults, so
    /// Count(1) is 1+10+100 = 111. Strings passed as byte arrays keep embedded zero bytes, giving
    /// length 4.
    /// </summary>
    [Theory]
    [InlineData("Calc.Kind(1)", "int")]
    [InlineData("Calc.Kind(1.5)", "double")]
    [InlineData("Calc.Kind('x')", "string")]
    [InlineData("Calc.Kind(nil)", "string")]
    [InlineData("Calc.Kind(true)", "bool")]
    [InlineData("Calc.Kind({})", "object:LuaTable")]
    [InlineData("Calc.Kind(1, 2)", "int,int")]
    [InlineData("Calc.Count(1)", 111.0)]
    [InlineData("Calc.Count(1, 2)", 103.0)]
    [InlineData("Calc.Count(1, 2, 3)", 6.0)]
    [InlineData("Calc.Sum()", 0.0)]
    [InlineData("Calc.Sum(1, 2, 3, 4)", 10.0)]
    [InlineData("Calc.Add(0.25, 0.5)", 0.75)]
    [InlineData("Calc.Length('a\\0b\\0')", 4.0)]
    [InlineData("Calc.Length(nil)", -1.0)]
    [InlineData("Calc.Echo('\\0\\1\\255') == '\\0\\1\\255'", true)]
    [InlineData("Calc.IsNull(nil)", "null")]
    [InlineData("Calc.IsNull('')", "''")]
    [InlineData("Calc.Next(Color.Red) == Color.Green", true)]
    [InlineData("Calc.Next('Red')", 5.0)]
    [InlineData("Color.Blue", 6.0)]
    [InlineData("Calc.Join({'a', 'b', 'c'})", "a+b+c")]
    [InlineData("#Calc.Range(3)", 3.0)]
    [InlineData("Calc.Maybe(2)", 4.0)]
    [InlineData("Calc.Maybe(nil)", null)]
    [InlineData("Calc.Big", 1099511627776.0)]
    [InlineData("Outer.Inner.Where()", "inner")]
    public void ConvertsAndChoosesOverloads(string expr, object? expected) => Assert.Equal(expected, Eval(expr));

    [Fact]
    public void OutAndRefParametersComeBackAsExtraResults()
    {
        // The return value comes first, then the out value, which is 0 after a failed parse.
        // Swap(1, 2) returns the sum 3, followed by a = 2 and b = 1.
        Assert.Equal(new object?[] { true, 42.0 }, m_State.DoString("return Calc.TryParse('42')"));
        Assert.Equal(new object?[] { false, 0.0 }, m_State.DoString("return Calc.TryParse('x')"));
        Assert.Equal(new object?[] { 3.0, 2.0, 1.0 }, m_State.DoString("return Calc.Swap(1, 2)"));
    }

    [Fact]
    public void ExceptionsAndBadArgumentsBecomeLuaErrorsCaughtByPcall()
    {
        object?[] r = m_State.DoString("return pcall(Calc.Fail, 'broken gear')");
        Assert.Equal(false, r[0]);
        Assert.Contains("broken gear", (string)r[1]!);
        r = m_State.DoString("return pcall(Calc.Add, 'x', {})");
        Assert.Equal(false, r[0]);
        Assert.Contains("no overload of Calc.Add takes (string, table)", (string)r[1]!);
        // With no pcall around it, the same failure must reach the C# caller as a LuaException;
        // the call after it shows that the state still works.
        var e = Assert.Throws<LuaException>(() => m_State.DoString("Calc.Fail('outside')"));
        Assert.Contains("outside", e.LuaMessage);
        Assert.Equal(3.0, Eval("Calc.Add(1, 2)"));
    }

    [Fact]
    public void InstancesHaveClassTablesBaseClassesAndReadWriteRules()
    {
        var d = new Dog("rex");
        // Speak must run Dog's override, the first Fetch uses its default argument, and Legs is
        // found through the base class.
        m_State.DoString("function Use(d) return d.Name, d:Speak(), d:Fetch(), d:Fetch('stick'), d.Legs, Animal.Max end");
        object?[]? r = m_State.CallFunction("Use", d);
        Assert.Equal(new object?[] { "rex", "woof", "rex fetches ball", "rex fetches stick", 4.0, 9.0 }, r);

        m_State.DoString("function Set(a) a.Name = 'max'; a.Legs = 3 end");
        m_State.CallFunction("Set", d);
        Assert.Equal("max", d.Name);
        Assert.Equal(3, d.Legs);

        // Writing a readonly field or an unknown name raises an error, while reading Secret, which
        // the export list does not offer, gives nil. Its C# value is "hidden", so nil cannot come
        // from the property itself.
        m_State.DoString("function TryId(a) a.Id = 1 end");
        Assert.Contains("read-only", Assert.Throws<LuaException>(() => m_State.CallFunction("TryId", d)).LuaMessage);
        m_State.DoString("function TryMissing(a) a.Nope = 1 end");
        Assert.Contains("no member", Assert.Throws<LuaException>(() => m_State.CallFunction("TryMissing", d)).LuaMessage);
        m_State.DoString("function ReadSecret(a) return a.Secret end");
        Assert.Null(m_State.CallFunction("ReadSecret", d)![0]);
        // The setter stores into Legs, which is how the write can be observed.
        m_State.DoString("function WriteOnly(a) a.WriteOnly = 8 return a.Legs end");
        Assert.Equal(8.0, m_State.CallFunction("WriteOnly", d)![0]);
    }

    [Fact]
    public void ObjectsKeepIdentityAndConstructorsWork()
    {
        object?[] r = m_State.DoString("local d = Dog.New('fido') return d, d.Name, d:Speak(), Animal.Created > 0");
        var dog = Assert.IsType<Dog>(r[0]);
        Assert.Equal("fido", r[1]);
        Assert.Equal("woof", r[2]);
        Assert.Equal(true, r[3]);
        m_State.DoString("function Same(a, b) return rawequal(a, b) end");
        // Pushing one C# object twice must give the same userdata, since rawequal ignores
        // metamethods.
        Assert.Equal(true, m_State.CallFunction("Same", dog, dog)![0]);
    }

    [Fact]
    public void StructMembersWorkOnTheBoxedValue()
    {
        // Length is read before scaling, so it is 5 for (3, 4). Scale(2) then gives (6, 8), and
        // the write to X makes 7. These hold only if the method and the setter act on the same
        // boxed struct.
        object?[] r = m_State.DoString("local p = Point.New(3, 4) local l = p.Length p:Scale(2) p.X = p.X + 1 return p, l");
        var p = Assert.IsType<Point>(r[0]);
        Assert.Equal(7.0, p.X);
        Assert.Equal(8.0, p.Y);
        Assert.Equal(5.0, r[1]);
    }

    [Fact]
    public void MemberListsAndExclusionsLimitWhatIsOffered()
    {
        var c = new Counter();
        // Bump takes Value from 0 to 1 and the script adds 10. Hidden is public in C# yet reads as
        // nil, and the class table has no New.
        m_State.DoString("function UseCounter(c) c:Bump() c.Value = c.Value + 10 return c.Hidden, rawget(Counter, 'New') end");
        object?[] r = m_State.CallFunction("UseCounter", c)!;
        Assert.Equal(11, c.Value);
        Assert.Null(r[0]);
        Assert.Null(r[1]);
    }

    [Fact]
    public void LuaFunctionsBecomeDelegatesBothWays()
    {
        // The three calls pass a Lua function to C#, a C# delegate to Lua, and that kind of
        // delegate back to C# again: 7*3, 5+10 and 10+2.
        Assert.Equal(21.0, Eval("Calc.Apply(function(x) return x * 3 end, 7)"));
        Assert.Equal(15.0, Eval("Calc.MakeAdder(5)(10)"));
        Assert.Equal(12.0, Eval("Calc.Apply(Calc.MakeAdder(2), 10)"));
        // The error crosses from Lua through the C# delegate call and out again, and its text must
        // survive.
        var e = Assert.Throws<LuaException>(() => m_State.DoString("Calc.Apply(function(x) error('inner fault') end, 1)"));
        Assert.Contains("inner fault", e.LuaMessage);
    }

    [Fact]
    public void MulticastDelegatesAddRemoveAndReplace()
    {
        var a = new Animal("cat");
        // Hit(1) reaches f1 and f2 in the order added, and Hit(2) reaches f2 alone. Removing f2
        // leaves the field nil. Plain assignment replaces, so after f2 and then f1 are assigned,
        // Hit(3) calls f1 once and Handlers is 1. Subtraction depends on a Lua function matching
        // the delegate made for it earlier.
        m_State.DoString("""
            hits = {}
            f1 = function(n) hits[#hits + 1] = 'f1:' .. n end
            f2 = function(n) hits[#hits + 1] = 'f2:' .. n end
            function Wire(a)
              a.OnHit = f1
              a.OnHit = a.OnHit + f2
              a:Hit(1)
              a.OnHit = a.OnHit - f1
              a:Hit(2)
              a.OnHit = a.OnHit - f2
              local empty = a.OnHit == nil
              a.OnHit = f2
              a.OnHit = f1
              a:Hit(3)
              return table.concat(hits, ','), empty, a.Handlers
            end
            """);
        object?[] r = m_State.CallFunction("Wire", a)!;
        Assert.Equal("f1:1,f2:1,f2:2,f1:3", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(1.0, r[2]);
        // The handler is invoked from C# after the script has returned, so the delegate must keep
        // its Lua function alive.
        a.OnHit!(9);
        Assert.Equal("f1:1,f2:1,f2:2,f1:3,f1:9", m_State.DoString("return table.concat(hits, ',')")[0]);
    }

    [Fact]
    public void EventsTakeAddAndRemoveFromLua()
    {
        var a = new Animal("owl");
        // An event is used as a method with '+' or '-' and a handler. 'quiet' is said after the
        // removal and must not be recorded, so both calls have to match h to the same
        // subscription.
        m_State.DoString("""
            said = {}
            h = function(s) said[#said + 1] = s end
            function Listen(a) a:Said('+', h) a:Say('hoo') a:Said('-', h) a:Say('quiet') return table.concat(said, ',') end
            """);
        Assert.Equal("hoo", m_State.CallFunction("Listen", a)![0]);
    }

    [Fact]
    public void CollectedUserdataFreesItsHandle()
    {
        // Collecting first gives a baseline free of leftovers from registration.
        m_State.Collect();
        int before = m_State.LiveObjectCount;
        m_State.DoString("for i = 1, 50 do local d = Dog.New('d' .. i) end");
        // The dogs are garbage by now but still counted; this relies on the collector not having
        // freed them during the short loop.
        Assert.True(m_State.LiveObjectCount >= before + 50);
        m_State.Collect();
        m_State.Collect();
        Assert.Equal(before, m_State.LiveObjectCount);
    }

    [Fact]
    public void ObjectsPushedAgainWhileCollectionsRunStayOneUserdataAndEveryHandleIsFreed()
    {
        m_State.Collect();
        int before = m_State.LiveObjectCount;
        // The array keeps the C# objects alive, so what dies and comes back between visits is
        // their userdata.
        var dogs = Enumerable.Range(0, 300).Select(i => new Dog("d" + i)).ToArray();
        // An entry in held is nil before the first visit, false when seen but not kept, or the
        // userdata itself. If Lua still holds one, the object pushed now must be that same
        // userdata. The collector step makes handles get freed in the middle of the visits.
        m_State.DoString("""
            held = {}
            function Visit(d, i, hold)
                local first = held[i]
                if hold then held[i] = d elseif first == nil then held[i] = false end
                collectgarbage("step", 1)
                return first == nil or first == false or rawequal(first, d), d.Name
            end
            """);
        // Incremental steps run between the pushes: userdata die, handles are freed and objects come back.
        for (int round = 0; round < 20; round++)
        {
            for (int i = 0; i < dogs.Length; i++)
            {
                // Lua keys are one above the C# index, and every third dog is held: keys 1, 4, 7
                // and so on.
                object?[] r = m_State.CallFunction("Visit", dogs[i], i + 1, i % 3 == 0)!;
                Assert.Equal(true, r[0]);
                Assert.Equal(dogs[i].Name, r[1]);
            }
            // Lets go of held dogs at even keys, such as 4 and 10, so some userdata become
            // collectable while those at 1 and 7 stay. Changing existing fields during pairs is
            // allowed in Lua.
            m_State.DoString("for k, v in pairs(held) do if v ~= false and k % 2 == 0 then held[k] = false end end");
        }
        // Dropping the table releases the last userdata, so the count must return to the baseline.
        m_State.DoString("held = nil");
        m_State.Collect();
        m_State.Collect();
        Assert.Equal(before, m_State.LiveObjectCount);
    }

    [Fact]
    public void RawFunctionsCanBeAddedToAClassTable()
    {
        // Begin and end calls nest: module, class, functions, then the ends in reverse. Reopening
        // Dog must extend its table, which the later New and Fetch calls confirm.
        m_State.BeginModule(null);
        m_State.BeginClass(typeof(Dog), typeof(Animal));
        // After PushNumber the table sits at -2, and RawSetI pops the number, so the table is on
        // top again at the end. The returned 1 is the number of results.
        m_State.RegFunction("Ids", stack =>
        {
            stack.NewTable(3, 0);
            for (int i = 1; i <= 3; i++) { stack.PushNumber(i * 10); stack.RawSetI(-2, i); }
            return 1;
        });
        // An exception in a hand-registered function must become a Lua error too, as in generated
        // ones.
        m_State.RegFunction("Broken", _ => throw new InvalidOperationException("raw failure"));
        m_State.EndClass();
        m_State.EndModule();
        Assert.Equal("10,20,30", Eval("table.concat(Dog.Ids(), ',')"));
        Assert.Equal("fido fetches ball", Eval("Dog.New('fido'):Fetch()"));
        object?[] r = m_State.DoString("return pcall(Dog.Broken)");
        Assert.Equal(false, r[0]);
        Assert.Contains("raw failure", (string)r[1]!);
    }

    [Fact]
    public void RegistrationIsCheapEnoughForEveryRelogin()
    {
        // Every round registers and calls into a new state, disposed before the next, so
        // registration must not depend on anything left by an earlier state.
        for (int i = 0; i < 20; i++)
        {
            using var s = new LuaState();
            LuaExportRegistry.Register(s);
            Assert.Equal(3.0, s.DoString("return Calc.Add(1, 2)")[0]);
        }
    }
}
