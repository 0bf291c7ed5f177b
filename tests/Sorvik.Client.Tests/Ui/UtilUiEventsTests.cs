// Script UI event binding, driven from Lua through the registrations: every click-route variant with its arguments,
// stacking and replacing of bindings, removal, the value-change route, missing components, and the central click
// function read at the time of each event.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Checks what reaches Lua when `Util` binds script functions to UI events. A test makes a Fixture,
/// adds an object to its canvas, binds through a Lua chunk given to `Run`, then raises the event by
/// simulated input or by changing the component. The Lua functions report through `Test.Record`, so
/// the assertions read `Ui.Calls`, either directly or through `Clicks`. Click routes also pass
/// through the static `ProjectManager.m_LuaGame`, which must hold a bound Game table before a click
/// can be recorded. Recorded calls pile up over a test, so later counts include earlier events.
/// </summary>
public class UtilUiEventsTests
{
    /// <summary>
    /// Shared by `Element`, which places its object here, and `Click`, which presses here. Moving
    /// only one of them would make the clicks miss the object.
    /// </summary>
    private static readonly Vector2 At = new(400, 300);

    /// <summary>
    /// Lua globals: `obj` (the script object, named "obj") with the functions `onTap` and `onValue`, `data` (a table
    /// tagged "data") and a Game table whose OnPointClick records (argument count, object, and labels of luaObj, luaFunc
    /// and the extra argument: a function's own answer, a table's tag or name, any other value as it is).
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UiHost Ui = new();
        public readonly SceneObject Canvas;

        /// <summary>
        /// With `bindGame` false the Game table exists in Lua but is not handed to ProjectManager,
        /// so a test can click before any binding and call `BindGame` itself.
        /// </summary>
        public Fixture(bool bindGame = true)
        {
            LuaExportRegistry.Register(Ui.Lua);
            Canvas = UiCanvas.Create();
            // `select('#', ...)` counts nil arguments too, so a call with three arguments differs
            // from one with a trailing nil. `onValue` adds 1 for `self`: a call with obj and true
            // is recorded as 2, true, true.
            Ui.Lua.DoString("""
                obj = { name = 'obj' }
                function obj.onTap() return 'onTap' end
                function obj.onValue(self, ...) Test.Record('onValue', select('#', ...) + 1, self == obj, ...) end
                data = { tag = 'data' }
                function label(v)
                  if type(v) == 'function' then return v() elseif type(v) == 'table' then return v.tag or v.name end
                  return v
                end
                Game = {}
                function Game.OnPointClick(...)
                  local go, o, f, a = ...
                  Test.Record('OnPointClick', select('#', ...), go, label(o), label(f), label(a))
                end
                """, "@fixture.lua");
            if (bindGame) BindGame();
        }

        /// <summary>
        /// Looks up the global `Game` on each call, so a test that has assigned a new table or
        /// function in Lua must call this again for clicks to use it.
        /// </summary>
        public void BindGame() => ProjectManager.m_LuaGame = ProjectManager.LuaGame.Bind(Ui.Lua.GetTable("Game")!);

        public SceneObject Element(string name = "Item") => UiCanvas.Add(Canvas, name, At, new Vector2(120, 80));

        /// <summary>Runs a chunk with `go` and `tr` (the object's transform) as locals.</summary>
        public void Run(string code, SceneObject go) => Ui.Lua.DoString("local go, tr = ...\n" + code, "@bind.lua", go, go.Transform);

        public void Click() => UiCanvas.Click(Ui.Host, At);

        /// <summary>The recorded click calls as (argument count, luaObj label, luaFunc label, extra argument).</summary>
        public List<(double Count, object? Obj, object? Func, object? Arg)> Clicks(SceneObject go) => Ui.Calls
            .Where(c => c.Name == "OnPointClick")
            .Select(c =>
            {
                // Asserted inside the projection, so a click reported for another object fails the
                // test instead of being filtered out. Index 4 exists even for a three-argument
                // click, because the script passes `label(a)` explicitly and it gives nil.
                Assert.Same(go, c.Args[1]);
                return ((double)c.Args[0]!, c.Args[2], c.Args[3], c.Args[4]);
            })
            .ToList();

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Each row binds once and clicks once. The count is 4 when the script gave an extra argument
    /// and 3 when it gave none, so the absent argument is left out and not sent as nil. The 'any
    /// value' row shows that luaFunc is passed on as it is, function or not, and the `tr` rows that
    /// a transform still reports its object. Numbers are expected as doubles, hence 7.0.
    /// </summary>
    [Theory]
    [InlineData("Util.AddClick(go, obj, obj.onTap, 'x')", 4, "onTap", "x")]
    [InlineData("Util.AddClick(go, obj, obj.onTap, data)", 4, "onTap", "data")]
    [InlineData("Util.AddClick(go, obj, 'any value', 7)", 4, "any value", 7.0)]
    [InlineData("Util.AddClick(go, obj, obj.onTap, 7)", 4, "onTap", 7.0)]
    [InlineData("Util.AddClick(tr, obj, obj.onTap, 7)", 4, "onTap", 7.0)]
    [InlineData("Util.AddClick(go, obj, obj.onTap)", 3, "onTap", null)]
    [InlineData("Util.AddClick(tr, obj, obj.onTap)", 3, "onTap", null)]
    [InlineData("Util.EventClick(go, obj, obj.onTap)", 3, "onTap", null)]
    [InlineData("Util.EventClick(go, obj, obj.onTap, 'x')", 4, "onTap", "x")]
    [InlineData("Util.EventClick(go, obj, obj.onTap, 7)", 4, "onTap", 7.0)]
    [InlineData("Util.EventClick(go, obj, obj.onTap, data)", 4, "onTap", "data")]
    [InlineData("Util.ToggleClick(go, obj, obj.onTap, 7)", 4, "onTap", 7.0)]
    [InlineData("Util.ToggleClick(go, obj, obj.onTap, 'x')", 4, "onTap", "x")]
    [InlineData("Util.ToggleClick(go, obj, obj.onTap, data)", 4, "onTap", "data")]
    public void EachClickBindingCallsOnPointClickWithTheObjectAndItsArguments(string binding, int count, string func, object? arg)
    {
        using var f = new Fixture();
        var go = f.Element();
        f.Run(binding, go);
        f.Click();
        // Comes before the comparison so that a script error shows its own text, not just an empty
        // call list.
        Assert.True(f.Ui.Errors.Count == 0, string.Join("\n", f.Ui.Errors));
        Assert.Equal([((double)count, (object?)"obj", (object?)func, arg)], f.Clicks(go));
    }

    /// <summary>
    /// Target of a persistent call, which names its method by string. It counts in C#, apart from
    /// the Lua records, so the test can tell stored listeners from those added at run time.
    /// </summary>
    private sealed class StoredListener : Component
    {
        public int Calls;
        public void OnStoredClick() => Calls++;
    }

    /// <summary>
    /// Two clicks are compared, one before `RemoveClick` and one after. The first reaches both Lua
    /// bindings in the order they were made, and the stored listener; the second reaches the stored
    /// listener alone.
    /// </summary>
    [Fact]
    public void AddClickStacksOnTheButtonItAddsAndRemoveClickDropsWhatCodeAddedButNotStoredListeners()
    {
        using var f = new Fixture();
        var go = f.Element();
        // Shows that the button found after binding came from `AddClick`; the single match further
        // down shows that the second binding reused it.
        Assert.Null(go.GetComponent<Button>());
        f.Run("Util.AddClick(go, obj, obj.onTap, 'first') Util.AddClick(go, obj, obj.onTap, 'second')", go);
        var button = Assert.Single(go.GetComponents<Button>());
        var stored = go.AddComponent<StoredListener>();
        button.OnClick.AddPersistentListener(new PersistentCall(stored, nameof(StoredListener.OnStoredClick)));
        button.OnClick.AddListener(() => { });   // bound by other code: removed as well
        f.Click();
        Assert.Equal(["first", "second"], f.Clicks(go).Select(c => c.Arg));

        f.Run("Util.RemoveClick(go)", go);
        f.Click();
        // The list still holds the two records of the first click, so an unchanged 2 means the
        // second click added none, while `stored.Calls` went from 1 to 2.
        Assert.Equal(2, f.Clicks(go).Count);
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
        Assert.Equal(2, stored.Calls);

        var bare = new SceneObject("Bare", f.Canvas, asRect: true);
        f.Run("Util.RemoveClick(go)", bare);      // no button: nothing added, nothing raised
        Assert.Null(bare.GetComponent<Button>());
        Assert.Empty(f.Ui.Errors);
    }

    /// <summary>
    /// Unlike `AddClick`, which stacks, the last `EventClick` wins: of the C# handler, 'first' and
    /// 'second', only 'second' runs on the click.
    /// </summary>
    [Fact]
    public void EventClickReplacesTheListenersClickHandlerIncludingOneOtherCodeAdded()
    {
        using var f = new Fixture();
        var go = f.Element();
        int other = 0;
        EventTriggerListener.Get(go).onClick += _ => other++;
        f.Run("Util.EventClick(go, obj, obj.onTap, 'first') Util.EventClick(go, obj, obj.onTap, 'second')", go);
        f.Click();
        Assert.Equal(["second"], f.Clicks(go).Select(c => c.Arg));
        Assert.Equal(0, other);
    }

    /// <summary>
    /// The second `ToggleClick` replaces the first, so one click records only 2.0, yet the toggle
    /// still switches on: the binding does not take the place of the component's own click
    /// handling.
    /// </summary>
    [Fact]
    public void ToggleClickGoesBesideTheTogglesOwnSwitch()
    {
        using var f = new Fixture();
        var go = f.Element();
        var toggle = go.AddComponent<Toggle>();
        f.Run("Util.ToggleClick(go, obj, obj.onTap, 1) Util.ToggleClick(go, obj, obj.onTap, 2)", go);
        f.Click();
        Assert.True(toggle.IsOn);
        Assert.Equal([2.0], f.Clicks(go).Select(c => c.Arg));
    }

    /// <summary>
    /// The binding takes no extra argument, so the drag end arrives like a three-argument click,
    /// with the extra label nil.
    /// </summary>
    [Fact]
    public void TheEndOfADragGoesTheClickRouteWithThreeArguments()
    {
        using var f = new Fixture();
        var go = UiCanvas.Add(f.Canvas, "List", At, new Vector2(400, 400));
        f.Run("Util.AddScrollRectEndDrag(go, obj, obj.onTap)", go);
        UiCanvas.Drag(f.Ui.Host, At, new Vector2(0, 30), new Vector2(0, 30));
        Assert.Equal([(3.0, (object?)"obj", (object?)"onTap", (object?)null)], f.Clicks(go));
        f.Click();                                  // a plain click is no drag end
        Assert.Single(f.Clicks(go));
    }

    /// <summary>
    /// Two selections, one by click and one by code, must give two calls, with typing and idle
    /// frames in between adding none. Each record is 1.0, true: the script object alone, without a
    /// value.
    /// </summary>
    [Fact]
    public void FocusBindingCallsTheFunctionWithTheScriptObjectOncePerSelection()
    {
        using var f = new Fixture();
        var go = f.Element("Field");
        go.AddComponent<InputField>();
        f.Run("Util.AddInputFieldFocusActive(go, obj, obj.onValue)", go);
        f.Click();                                  // selects the field
        f.Ui.Host.Input.TypeText("abc");
        f.Ui.Host.RunFrames(3);
        // Clears the selection first, so that setting the same object again counts as a new
        // selection.
        EventSystem.Current!.SetSelectedObject(null);
        EventSystem.Current.SetSelectedObject(go);
        f.Ui.Host.RunFrames(2);
        Assert.Equal(2, f.Ui.Calls.Count);
        Assert.All(f.Ui.Calls, c => Assert.Equal(new object?[] { 1.0, true }, c.Args));
        // Proves that the typing reached the field; otherwise the count of two would say nothing
        // about typing.
        Assert.Equal("abc", go.GetComponent<InputField>()!.Text);
    }

    /// <summary>
    /// Each row holds a binding, a factory and the value Lua should receive. The factory adds the
    /// component at once but returns the change as an action, so the test can bind in between. 0.25
    /// is exact in both float and double, so the slider's value compares equal after passing
    /// through Lua.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, Action>, object> ValueChanges => new()
    {
        { "Util.AddToggleValueChange", go => { var t = go.AddComponent<Toggle>(); return () => t.IsOn = true; }, true },
        { "Util.AddSliderValueChange", go => { var s = go.AddComponent<Slider>(); return () => s.Value = 0.25f; }, 0.25 },
        { "Util.AddInputFieldValueChange", go => { var i = go.AddComponent<InputField>(); return () => i.Text = "ab"; }, "ab" },
        {
            "Util.AddInputFieldEndEdit", go =>
            {
                var i = go.AddComponent<InputField>();
                // Setting the text alone does not end an edit: the field is activated first, and
                // deactivating it delivers "done".
                return () => { i.ActivateInputField(); i.Text = "done"; i.DeactivateInputField(); };
            },
            "done"
        },
    };

    [Theory]
    [MemberData(nameof(ValueChanges))]
    public void ValueChangesCallTheFunctionWithTheScriptObjectAndTheValueAfterEarlierListeners(
        string binding, Func<SceneObject, Action> makeComponent, object expected)
    {
        using var f = new Fixture();
        var go = f.Element();
        var change = makeComponent(go);
        // Binds the same function twice on one component; a single change must then give two
        // identical records, each 2.0, true and the value.
        f.Run(binding + "(go, obj, obj.onValue) " + binding + "(go, obj, obj.onValue)", go);
        change();
        Assert.True(f.Ui.Errors.Count == 0, string.Join("\n", f.Ui.Errors));
        Assert.Equal(2, f.Ui.Calls.Count);          // both bindings stay
        Assert.All(f.Ui.Calls, c => Assert.Equal(new object?[] { 2.0, true, expected }, c.Args));
    }

    /// <summary>
    /// The binding runs under `pcall`, so its failure comes back as a Lua error value. `ok` and
    /// `err` are globals because later chunks read them.
    /// </summary>
    [Theory]
    [InlineData("Util.AddToggleValueChange", "toggle")]
    [InlineData("Util.AddSliderValueChange", "slider")]
    [InlineData("Util.AddInputFieldValueChange", "input field")]
    [InlineData("Util.AddInputFieldEndEdit", "input field")]
    public void AValueBindingWithoutItsComponentFailsToTheScriptAndAddsNothing(string binding, string what)
    {
        using var f = new Fixture();
        var go = f.Element("Plain");
        // Compared again at the end to show that the failed call did not add the missing
        // component, as `AddClick` does with a button.
        int before = go.Components.Count;
        f.Run("ok, err = pcall(" + binding + ", go, obj, obj.onValue)", go);
        Assert.Equal(false, f.Ui.Lua.DoString("return ok")[0]);
        Assert.Contains("\"Plain\" has no " + what, (string)f.Ui.Lua.DoString("return tostring(err)")[0]!);
        Assert.Equal(before, go.Components.Count);
    }

    /// <summary>
    /// The click is bound before any Game table is, and works once one is: the binding looks up the
    /// table when the event comes.
    /// </summary>
    [Fact]
    public void TheClickFunctionIsReadAtEachClickFromTheGameTableTheRootBoundLast()
    {
        using var f = new Fixture(bindGame: false);
        var go = f.Element();
        f.Run("Util.AddClick(go, obj, obj.onTap, 'x')", go);
        f.Click();                                  // no Game bound yet: nothing called, the error logged
        Assert.Empty(f.Clicks(go));
        Assert.Contains(f.Ui.Errors, e => e.Contains("OnPointClick"));

        f.BindGame();
        f.Click();
        Assert.Single(f.Clicks(go));

        // a function put into the table later counts only once the root binds the table again
        f.Ui.Lua.DoString("Game.OnPointClick = function(...) Test.Record('later', ...) end");
        f.Click();
        // The second record comes from the function captured at the earlier bind, although the
        // table already holds the new one.
        Assert.Equal(2, f.Clicks(go).Count);
        f.BindGame();
        f.Click();
        // The first two names are the earlier OnPointClick records, so skipping them leaves the
        // click after the last bind.
        Assert.Equal(["later"], f.Ui.CallNames().Skip(2));
    }

    [Fact]
    public void ATableWithoutOnPointClickOrAFailingOneIsLoggedAndTheButtonKeepsWorking()
    {
        using var f = new Fixture();
        var go = f.Element();
        f.Run("Util.AddClick(go, obj, obj.onTap)", go);
        // Despite its name, `failing` keeps the fixture's recording function, which the
        // replacement below calls from its second click on.
        f.Ui.Lua.DoString("failing = Game.OnPointClick Game = {}");
        f.BindGame();
        f.Click();
        Assert.Contains(f.Ui.Errors, e => e.Contains("OnPointClick"));

        f.Ui.Lua.DoString("Game = { OnPointClick = function(...) clicks = (clicks or 0) + 1 if clicks == 1 then error('script failed') end failing(...) end }");
        f.BindGame();
        // The click on the empty table has already logged errors, so only entries after this count
        // are searched for the script's message.
        int errors = f.Ui.Errors.Count;
        f.Click();
        Assert.Contains(f.Ui.Errors.Skip(errors), e => e.Contains("script failed"));
        f.Click();
        // Only the third click records: the first found no function, and the second raised its
        // error before reaching the recorder.
        Assert.Single(f.Clicks(go));
    }
}
