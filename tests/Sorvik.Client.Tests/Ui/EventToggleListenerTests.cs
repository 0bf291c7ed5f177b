// The toggle's click receiver: one per object, the click alone with the object, nothing while empty.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

public class EventToggleListenerTests
{
    [Fact]
    public void GetAddsOneListenerAndAClickCallsItWithTheObjectAlongsideTheToggle()
    {
        using var ui = new UiHost();
        var canvas = UiCanvas.Create();
        var o = UiCanvas.Add(canvas, "Toggle", new Vector2(400, 300), new Vector2(100, 100));
        var toggle = o.AddComponent<Toggle>();
        var listener = EventToggleListener.Get(o.Transform);
        Assert.Same(listener, EventToggleListener.Get(o));
        Assert.Single(o.GetComponents<EventToggleListener>());

        UiCanvas.Click(ui.Host, new Vector2(400, 300));      // empty: nothing called, no error
        var clicked = new List<SceneObject>();
        listener.onClick = clicked.Add;
        UiCanvas.Click(ui.Host, new Vector2(400, 300));
        Assert.Equal([o], clicked);
        Assert.False(toggle.IsOn);                              // two clicks on the toggle itself
        Assert.Empty(ui.Errors);
    }
}
