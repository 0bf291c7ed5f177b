// The get-or-add UI event receiver: one listener per object, each event to its field with the right arguments, handler
// lists, what the base trigger still runs, drags kept from a scroll view, copies, and fields set from scripts.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Checks which handler field of EventTriggerListener each UI event reaches, with which arguments
/// and in what order. Most tests obtain the listener through Get, fill its fields, and feed input
/// through UiCanvas or the host's input, where frames must run before the calls can be read; one
/// calls the event methods directly to separate them from the base trigger's entries. Record turns
/// calls into a list of strings, so order and count are compared at once. Exceptions thrown by
/// handlers during frames end up in ui.Errors, which is why several tests check that it is empty.
/// </summary>
public class EventTriggerListenerTests
{
    private static readonly Vector2 Centre = new(800, 450);

    /// <summary>Records every field's calls as "field" or "field:x,y".</summary>
    private static List<string> Record(EventTriggerListener l)
    {
        var calls = new List<string>();
        // The object is checked before the name is added. A wrong object throws inside the
        // handler, where the event system may only log it, but the missing name still makes the
        // list comparison fail.
        EventTriggerListener.VoidDelegate V(string name) => go => { Assert.Same(l.SceneObject, go); calls.Add(name); };
        EventTriggerListener.VectorDelegate D(string name) => (go, d) => { Assert.Same(l.SceneObject, go); calls.Add($"{name}:{d.X:0},{d.Y:0}"); };
        // Plain assignment, so calling Record drops whatever handlers the listener had before.
        l.onClick = V("onClick");
        l.onDown = V("onDown");
        l.onEnter = V("onEnter");
        l.onExit = V("onExit");
        l.onUp = V("onUp");
        l.onSelect = V("onSelect");
        l.onUpdateSelect = V("onUpdateSelect");
        l.onBeginDrag = V("onBeginDrag");
        l.onDrag = D("onDrag");
        l.onScroll = D("onScroll");
        l.onEndDrag = V("onEndDrag");
        return calls;
    }

    [Fact]
    public void GetReturnsTheOneListenerOfTheObjectAlsoThroughItsTransform()
    {
        using var ui = new UiHost();
        var a = new SceneObject("A", asRect: true);
        var b = new SceneObject("B", asRect: true);
        var first = EventTriggerListener.Get(a);
        Assert.Same(first, EventTriggerListener.Get(a));
        Assert.Same(first, EventTriggerListener.Get(a.Transform));
        // Counting by the base type works because the listener is itself an EventTrigger; a second
        // trigger of either kind would show up here.
        Assert.Single(a.GetComponents<EventTrigger>());
        var viaTransform = EventTriggerListener.Get(b.Transform);   // none yet: added to the transform's own object
        Assert.Same(b, viaTransform.SceneObject);
        Assert.Same(viaTransform, b.GetComponent<EventTriggerListener>());
        Assert.Null(first.onClick);
    }

    [Fact]
    public void PointerEventsCallTheirFieldsWithTheObjectTheMovementAndTheScrollDelta()
    {
        using var ui = new UiHost();
        var canvas = UiCanvas.Create();
        var pad = UiCanvas.Add(canvas, "Pad", Centre, new Vector2(400, 400));
        var calls = Record(EventTriggerListener.Get(pad));
        // The pointer is put over the pad and frames run first, so onEnter is reported before the
        // press.
        ui.Host.Input.SetMouse(Centre);
        ui.Host.RunFrames(2);

        // Each onDrag carries the movement of its own step, not the total: the second reads 3,-2
        // and not 23,-2.
        UiCanvas.Drag(ui.Host, Centre, new Vector2(20, 0), new Vector2(3, -2));
        // the release over the pressed element is a click as well, before the drag's end
        Assert.Equal(["onEnter", "onDown", "onBeginDrag", "onDrag:20,0", "onDrag:3,-2", "onUp", "onClick", "onEndDrag"], calls);

        calls.Clear();
        // No second onEnter is expected, since the drag ended at (823, 448), still inside the pad,
        // which spans 600 to 1000 by 250 to 650. The move to (100, 100) below leaves it and brings
        // onExit.
        UiCanvas.Click(ui.Host, Centre);
        ui.Host.Input.Scroll(-3);
        ui.Host.RunFrames(2);
        ui.Host.Input.SetMouse(new Vector2(100, 100));
        ui.Host.RunFrames(2);
        Assert.Equal(["onDown", "onUp", "onClick", "onScroll:0,-3", "onExit"], calls);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void SelectionCallsOnSelectOnceAndOnUpdateSelectEachFrameWhileSelected()
    {
        using var ui = new UiHost();
        var o = new SceneObject("Field", asRect: true);
        var calls = Record(EventTriggerListener.Get(o));
        EventSystem.Current!.SetSelectedObject(o);
        // Three frames while selected give three onUpdateSelect calls. The two frames after the
        // selection is cleared must add nothing.
        ui.Host.RunFrames(3);
        EventSystem.Current.SetSelectedObject(null);
        ui.Host.RunFrames(2);
        Assert.Equal(["onSelect", "onUpdateSelect", "onUpdateSelect", "onUpdateSelect"], calls);
    }

    [Fact]
    public void EmptyFieldsDoNothingAddedHandlersRunInOrderAndAnAssignmentDropsThem()
    {
        using var ui = new UiHost();
        var canvas = UiCanvas.Create();
        var pad = UiCanvas.Add(canvas, "Pad", Centre, new Vector2(200, 200));
        var listener = EventTriggerListener.Get(pad);
        // No field is set yet, so this drag and click pass through null handlers and must leave no
        // error.
        UiCanvas.Drag(ui.Host, Centre, new Vector2(30, 0));
        UiCanvas.Click(ui.Host, Centre);
        Assert.Empty(ui.Errors);

        var calls = new List<string>();
        listener.onClick += _ => calls.Add("first");
        listener.onClick += _ => calls.Add("second");
        UiCanvas.Click(ui.Host, Centre);
        // Assignment replaces the whole list, so the last click adds one entry and not three.
        listener.onClick = _ => calls.Add("replaced");
        UiCanvas.Click(ui.Host, Centre);
        Assert.Equal(["first", "second", "replaced"], calls);
    }

    [Fact]
    public void TheBaseEntriesRunOnlyForEventsTheListenerDoesNotHandle()
    {
        using var ui = new UiHost();
        var o = new SceneObject("Item", asRect: true);
        var listener = EventTriggerListener.Get(o);
        var ran = new List<EventTriggerType>();
        foreach (var type in new[] { EventTriggerType.PointerClick, EventTriggerType.Select, EventTriggerType.Deselect })
        {
            var entry = new EventTrigger.Entry { EventId = type };
            // The loop variable is fresh in each pass, so every callback records its own event
            // type.
            entry.Callback.AddListener(_ => ran.Add(type));
            listener.Triggers.Add(entry);
        }
        var data = new PointerEventData(EventSystem.Current);
        // No field is set, yet the click and select entries stay silent: the listener's own
        // methods replace the base behaviour even when they have nothing to call. OnDeselect has
        // no such replacement, so its entry runs.
        listener.OnPointerClick(data);
        listener.OnSelect(data);
        listener.OnDeselect(data);
        Assert.Equal([EventTriggerType.Deselect], ran);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheNextEventStillArrives()
    {
        using var ui = new UiHost();
        var canvas = UiCanvas.Create();
        var pad = UiCanvas.Add(canvas, "Pad", Centre, new Vector2(200, 200));
        int clicks = 0;
        // The counter rises before the throw, so the failed click is counted too and 2 proves that
        // the second one arrived.
        EventTriggerListener.Get(pad).onClick = _ => { if (++clicks == 1) throw new InvalidOperationException("handler failed"); };
        UiCanvas.Click(ui.Host, Centre);
        UiCanvas.Click(ui.Host, Centre);
        Assert.Equal(2, clicks);
        Assert.Contains(ui.Errors, e => e.Contains("handler failed"));
    }

    /// <summary>A scroll view with one item; the item's receiver decides whether a drag on it moves the content.</summary>
    [Theory]
    [InlineData(typeof(EventTriggerListener), false)]
    [InlineData(typeof(EventToggleListener), true)]
    public void DragsOnTheListenersElementReachAScrollViewAboveOnlyForTheToggleListener(Type receiver, bool contentMoves)
    {
        using var ui = new UiHost();
        var canvas = UiCanvas.Create();
        var view = UiCanvas.Add(canvas, "View", Centre, new Vector2(400, 300));
        var content = new SceneObject("Content", view, asRect: true).RectTransform!;
        // Content hangs from the view's top edge. At 1200 high in a view of 300 it has 900 to
        // scroll, so the drag is not stopped by the lower limit.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(400, 1200);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // Without inertia the content stops with the pointer, so its position after the drag comes
        // from the drag alone.
        scroll.Inertia = false;
        var item = UiCanvas.Add(content.SceneObject, "Item", Vector2.Zero, new Vector2(400, 100));
        var rt = item.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        // The view's top is at y = 450 + 150 = 600, so the item's centre lies at 540 and it covers
        // 490 to 590. The drag starting at 530 therefore begins on the item.
        rt.AnchoredPosition = new Vector2(0, -60);
        item.AddComponent(receiver);
        ui.Host.RunFrame();
        // Taken after a frame, so that a first layout of the content is not mistaken for
        // scrolling.
        float before = content.AnchoredPosition.Y;

        // Three steps of 20 pull the content up by about 60 when the scroll view gets the drag.
        // The trigger listener handles drags itself and so keeps them from the view, while the
        // toggle listener lets them pass to the parent.
        UiCanvas.Drag(ui.Host, new Vector2(800, 530), new Vector2(0, 20), new Vector2(0, 20), new Vector2(0, 20));
        Assert.Equal(contentMoves, content.AnchoredPosition.Y > before + 1);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void ACopiedObjectsListenerStartsWithEmptyFields()
    {
        using var ui = new UiHost();
        var o = new SceneObject("Template", asRect: true);
        EventTriggerListener.Get(o).onClick = _ => { };
        EventTriggerListener.Get(o).onDrag = (_, _) => { };
        // Handlers belong to the one object they were set on: the copy's fields are null, and
        // copying leaves those of the source in place.
        var copy = EventTriggerListener.Get(SceneObject.Instantiate(o));
        Assert.Null(copy.onClick);
        Assert.Null(copy.onDrag);
        Assert.NotNull(EventTriggerListener.Get(o).onClick);
    }

    [Fact]
    public void ScriptsSetAddToAndCallTheFieldsThroughTheRegistrations()
    {
        using var ui = new UiHost();
        LuaExportRegistry.Register(ui.Lua);
        var canvas = UiCanvas.Create();
        var pad = UiCanvas.Add(canvas, "Pad", Centre, new Vector2(300, 300));
        // The + joins a script function to the handler already in the field and the result is
        // assigned back, so both run in order. The comparison o == go holds only if the script
        // sees the same object in both places.
        ui.Lua.DoString("""
            local go = ...
            local l = EventTriggerListener.Get(go)
            l.onClick = function(o) Test.Record('click', o == go) end
            l.onClick = l.onClick + function(o) Test.Record('second') end
            l.onDrag = function(o, d) Test.Record('drag', d.X, d.Y) end
            """, "@bind.lua", pad);
        UiCanvas.Click(ui.Host, Centre);
        UiCanvas.Drag(ui.Host, Centre, new Vector2(12, 0), new Vector2(3, -2));
        Assert.True(ui.Errors.Count == 0, string.Join("\n", ui.Errors));
        // The first pair comes from the click. The drag adds two entries and, because its release
        // is over the pressed pad, another click with both handlers. Calls[3] is therefore the
        // second drag step, whose movement is 3, -2.
        Assert.Equal(["click", "second", "drag", "drag", "click", "second"], ui.CallNames());
        Assert.Equal(true, ui.Calls[0].Args[0]);
        Assert.Equal(new object?[] { 3.0, -2.0 }, ui.Calls[3].Args);
    }
}
