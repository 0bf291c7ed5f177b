// Pointer events through the event system: clicks reach the topmost element, drags, enter and exit, selection.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

/// <summary>
/// Follows simulated pointer input from the mouse position through ray casting to the handlers it
/// reaches. The tests place elements in a UiScene, feed its input, run frames so that the event
/// system can process it, and compare the events in order. Recorder writes handler calls to a list,
/// while the button tests use click listeners. Two tests query ray casts or coordinate conversion
/// directly.
/// </summary>
public class EventSystemTests
{
    /// <summary>
    /// Covers the overlap, each button alone and empty space, then the two ways in which the upper
    /// button can stop answering.
    /// </summary>
    [Fact]
    public void ClickAtAPointReachesTheTopmostOfOverlappingButtons()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        // Each button logs its name on a click, so one list shows who was hit and in which order.
        Button MakeButton(string name, Vector2 center, SceneObject? parent = null)
        {
            var o = ui.Add(name, center, new Vector2(200, 100), parent);
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            b.OnClick.AddListener(() => clicks.Add(name));
            return b;
        }
        MakeButton("Below", new Vector2(400, 400));
        // Covers x 350 to 550 and y 370 to 470, while "Below" covers 300 to 500 and 350 to 450. So
        // (460, 430) is in both and (320, 370) only in the lower one.
        var above = MakeButton("Above", new Vector2(450, 420));     // later sibling: drawn over "Below"
        MakeButton("Apart", new Vector2(1200, 300));
        ui.Host.RunFrame();

        ui.Host.Input.Click(new Vector2(460, 430));                   // inside both: the one drawn last wins
        ui.Host.RunFrames(3);
        ui.Host.Input.Click(new Vector2(320, 370));                   // only inside "Below"
        ui.Host.RunFrames(3);
        ui.Host.Input.Click(new Vector2(1200, 300));
        ui.Host.RunFrames(3);
        ui.Host.Input.Click(new Vector2(800, 800));                   // nothing there
        ui.Host.RunFrames(3);
        Assert.Equal(["Above", "Below", "Apart"], clicks);

        above.Interactable = false;                                   // a disabled button still blocks what lies below
        ui.Host.Input.Click(new Vector2(460, 430));
        ui.Host.RunFrames(3);
        above.SceneObject.GetComponent<Image>()!.RaycastTarget = false; // not a ray-cast target: the click goes through
        ui.Host.Input.Click(new Vector2(460, 430));
        ui.Host.RunFrames(3);
        // The two last clicks add a single "Below": the first was swallowed by the disabled
        // button, the second passed through its image.
        Assert.Equal(["Above", "Below", "Apart", "Below"], clicks);
        Assert.Empty(ui.Errors);
    }

    /// <summary>
    /// The text is stretched over the whole button, so the ray cast hits the text first and the
    /// click has to climb to the parent.
    /// </summary>
    [Fact]
    public void ClickOnAChildWithoutHandlerBubblesToTheButtonAndAFailingListenerIsLogged()
    {
        using var ui = new UiScene();
        var o = ui.Add("Button", new Vector2(500, 500), new Vector2(300, 100));
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var label = new SceneObject("Text", o, asRect: true);
        var rt = label.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        label.AddComponent<Text>().Value = "OK";
        int clicks = 0;
        // Registered first on purpose: the counter behind it can only stay at 0 if the failure
        // ends the listener chain.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Input.Click(new Vector2(500, 500));
        ui.Host.RunFrames(3);
        Assert.Contains(ui.Log, l => l.Type == LogType.Exception && l.Message.Contains("listener failed"));
        Assert.Equal(0, clicks);                                      // the event stops at the failure, the frame goes on

        // Also removes the old counter; otherwise the next click could count twice.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Input.Click(new Vector2(500, 500));
        ui.Host.RunFrames(3);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Moves the mouse one frame at a time, since each drag event reports the movement since the
    /// previous frame, not since the press.
    /// </summary>
    [Fact]
    public void PressDragAndReleaseSendTheirEventsInOrder()
    {
        using var ui = new UiScene();
        var o = ui.Add("Pad", new Vector2(800, 450), new Vector2(400, 400));
        o.AddComponent<Image>();
        var rec = o.AddComponent<Recorder>();
        var target = ui.Add("Target", new Vector2(1400, 450), new Vector2(200, 200));
        target.AddComponent<Image>();
        var drop = target.AddComponent<Recorder>();
        var input = ui.Host.Input;
        input.SetMouse(new Vector2(800, 450));
        // A frame before the press lets "enter" arrive ahead of "down".
        ui.Host.RunFrame();
        input.MouseDown();
        ui.Host.RunFrame();
        input.SetMouse(new Vector2(803, 448));                         // below the drag threshold: no drag yet
        ui.Host.RunFrame();
        // The jump from (803, 448) passes the threshold. Begin and the first drag come in the same
        // frame, with a delta of (27, -8) that leaves out the earlier small move.
        input.SetMouse(new Vector2(830, 440));
        ui.Host.RunFrame();
        input.SetMouse(new Vector2(833, 438));
        ui.Host.RunFrame();
        // Leaves the pad, whose right edge is at 1000, so "exit" comes first. The drag still goes
        // to the pad, with 1400 - 833 = 567 and 450 - 438 = 12.
        input.SetMouse(new Vector2(1400, 450));
        ui.Host.RunFrame();
        input.MouseUp();
        ui.Host.RunFrames(2);
        Assert.Equal(["enter", "down", "potential", "begin", "drag(27,-8)", "drag(3,-2)", "exit", "drag(567,12)", "up", "enddrag"],
            rec.Events);
        Assert.Contains("drop", drop.Events);
        // Releasing after a drag, over another element, is no click.
        Assert.DoesNotContain("click", rec.Events);
    }

    /// <summary>
    /// Selectable makes the object selectable; the Recorder beside it on the same object receives
    /// the selection events.
    /// </summary>
    [Fact]
    public void PressSelectsASelectableAndAPressElsewhereDeselectsIt()
    {
        using var ui = new UiScene();
        var o = ui.Add("Field", new Vector2(300, 300), new Vector2(200, 50));
        o.AddComponent<Image>();
        var rec = o.AddComponent<Recorder>();
        o.AddComponent<Selectable>();
        ui.Host.Input.Click(new Vector2(300, 300));
        ui.Host.RunFrames(3);
        Assert.Same(o, ui.EventSystem.CurrentSelectedObject);
        Assert.Contains("select", rec.Events);
        Assert.Contains("updateselected", rec.Events);
        // Far outside the field, which ends at x = 400 and y = 325; pressing empty space clears
        // the selection.
        ui.Host.Input.Click(new Vector2(1000, 800));
        ui.Host.RunFrames(3);
        Assert.Null(ui.EventSystem.CurrentSelectedObject);
        // Only the order of these two matters here, so the pointer events in between are filtered
        // out.
        Assert.Equal("deselect", rec.Events.Last(e => e is "select" or "deselect"));
    }

    /// <summary>
    /// Builds three elements over one point: a parent, its child, and an element on a second
    /// canvas.
    /// </summary>
    [Fact]
    public void RaycastAllListsEveryHitTopmostFirstAndPointerOverUiFollowsTheMouse()
    {
        using var ui = new UiScene();
        var back = ui.Add("Back", new Vector2(500, 500), new Vector2(400, 400));
        back.AddComponent<Image>();
        // The centre counts from the parent's lower left corner at (300, 300), so this lies around
        // (500, 500) on the screen.
        var front = ui.Add("Front", new Vector2(200, 200), new Vector2(100, 100), back);
        front.AddComponent<Image>();
        var second = new SceneObject("Popup", asRect: true);
        var c2 = second.AddComponent<Canvas>();
        // The higher sorting order puts this canvas in front, so its element leads the hit list;
        // within a canvas, a child comes before its parent.
        c2.SortingOrder = 5;
        second.AddComponent<GraphicRaycaster>();
        var top = ui.Add("OnTop", new Vector2(500, 500), new Vector2(50, 50), second);
        top.AddComponent<Image>();
        ui.Host.RunFrame();

        var hits = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(500, 500) }, hits);
        Assert.Equal(["OnTop", "Front", "Back"], hits.Select(h => h.SceneObject!.Name));

        ui.Host.Input.SetMouse(new Vector2(100, 100));
        ui.Host.RunFrame();
        Assert.False(ui.EventSystem.IsPointerOverGameObject());
        // Inside "Back", which reaches to 700, but clear of the two smaller elements.
        ui.Host.Input.SetMouse(new Vector2(650, 650));
        ui.Host.RunFrame();
        Assert.True(ui.EventSystem.IsPointerOverGameObject());
    }

    /// <summary>
    /// The parent's scale of 2 halves screen distances in local space, and the child's pivot at its
    /// lower left corner makes that corner the local origin.
    /// </summary>
    [Fact]
    public void ScreenPointToLocalPointFollowsPivotScaleAndParent()
    {
        using var ui = new UiScene();
        var parent = ui.Add("Parent", new Vector2(800, 450), new Vector2(400, 200));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("Child", parent, asRect: true);
        var rt = child.RectTransform!;
        rt.SizeDelta = new Vector2(50, 50);
        rt.Pivot = new Vector2(0, 0);
        rt.AnchoredPosition = new Vector2(10, 0);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(840, 470), null, out var local));
        Assert.Equal(10f, local.X, 3);                                 // (840 - 800) / 2 - 10
        // (470 - 450) / 2 - 0, as the child has no vertical offset.
        Assert.Equal(10f, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(840, 470)));
        // Scaled by 2, the offset of 10 puts the child's left edge at 820, so x = 815 just misses
        // it.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(815, 470)));
    }

    /// <summary>
    /// Notes each event as a short word in order of arrival. Drags add their delta, so a test can
    /// check the movement too.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
        ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
    {
        public List<string> Events { get; } = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnInitializePotentialDrag(PointerEventData e) => Events.Add("potential");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add($"drag({e.Delta.X},{e.Delta.Y})");
        public void OnEndDrag(PointerEventData e) => Events.Add("enddrag");
        public void OnDrop(PointerEventData e) => Events.Add("drop");
        public void OnSelect(BaseEventData e) => Events.Add("select");
        public void OnDeselect(BaseEventData e) => Events.Add("deselect");
        /// <summary>
        /// Sent repeatedly while the object stays selected, so only the first is kept and the list
        /// does not depend on the number of frames.
        /// </summary>
        public void OnUpdateSelected(BaseEventData e) { if (!Events.Contains("updateselected")) Events.Add("updateselected"); }
    }
}
