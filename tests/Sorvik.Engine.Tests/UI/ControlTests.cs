// Toggles in a group, slider drags, the scroll view's drag, inertia and elastic edge, and mesh modifiers.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

/// <summary>
/// Drives toggles, a slider and a scroll view with simulated mouse input, and a mesh effect through
/// the normal frame. Each test builds its controls in a fresh UiScene, queues input, runs frames so
/// that it takes effect, and then compares state or recorded events. Positions passed to ui.Add are
/// rectangle centres with Y pointing up, which is what the expected pointer results are worked out
/// from.
/// </summary>
public class ControlTests
{
    /// <summary>
    /// Toggles register in the group by assignment, and their listeners write to one shared list,
    /// so the order across both toggles can be checked.
    /// </summary>
    [Fact]
    public void TogglesOfAGroupKeepOneOnAndReportChanges()
    {
        using var ui = new UiScene();
        var group = ui.Canvas.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        Toggle Make(string name, float x)
        {
            var o = ui.Add(name, new Vector2(x, 100), new Vector2(80, 80));
            o.AddComponent<Image>();
            var t = o.AddComponent<Toggle>();
            t.Group = group;
            t.OnValueChanged.AddListener(on => changes.Add($"{name}={on}"));
            return t;
        }
        var a = Make("a", 100);
        var b = Make("b", 300);
        a.IsOn = true;
        // The group turns a off before b reports, hence "a=False" ahead of "b=True".
        ui.Host.Input.Click(new Vector2(300, 100));
        ui.Host.RunFrames(3);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        ui.Host.Input.Click(new Vector2(300, 100));                      // the last one on stays on
        ui.Host.RunFrames(3);
        Assert.True(b.IsOn);
        Assert.Equal(["a=True", "a=False", "b=True"], changes);
        // The count stays at 3: the silent setter calls no listener.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(3, changes.Count);
    }

    /// <summary>
    /// The fill area is stretched over the whole slider, from x = 300 to 700, so pointer positions
    /// map onto those 400 pixels.
    /// </summary>
    [Fact]
    public void SliderFollowsAPressAndDragAcrossItsFillArea()
    {
        using var ui = new UiScene();
        var o = ui.Add("Slider", new Vector2(500, 300), new Vector2(400, 40));
        o.AddComponent<Image>();
        var area = new SceneObject("Fill Area", o, asRect: true).RectTransform!;
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.SizeDelta = Vector2.Zero;
        var fill = new SceneObject("Fill", area.SceneObject, asRect: true).RectTransform!;
        fill.SizeDelta = Vector2.Zero;
        var slider = o.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        // Added after the setup, so the list holds only what the drag causes.
        slider.OnValueChanged.AddListener(values.Add);
        var input = ui.Host.Input;
        input.SetMouse(new Vector2(410, 300));                           // 27.5 % of the way
        input.MouseDown();
        ui.Host.RunFrames(2);
        // (660 - 300) / 400 is 0.9, and 0.9 * 10 gives 9. The fill's right anchor shows the same
        // fraction.
        input.SetMouse(new Vector2(660, 300));
        ui.Host.RunFrame();
        input.MouseUp();
        ui.Host.RunFrames(2);
        Assert.Equal([3f, 9f], values);                                  // 2.75 and 9.0 rounded to whole numbers
        Assert.Equal(0.9f, fill.AnchorMax.X, 3);
        // Out-of-range values are clamped to MaxValue.
        slider.Value = 42;
        Assert.Equal(10, slider.Value);
    }

    /// <summary>
    /// A 1200 high content in a 300 high view leaves 900 to scroll. Anchored and pivoted at the
    /// top, it sits at Y = 0 when scrolled to the top, which is normalized position 1.
    /// </summary>
    [Fact]
    public void ScrollViewDragsItsContentGlidesOnAndSpringsBackFromTheEdge()
    {
        using var ui = new UiScene();
        var view = ui.Add("View", new Vector2(800, 450), new Vector2(400, 300));
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", view, asRect: true).RectTransform!;
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(400, 1200);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        ui.Host.RunFrame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        var input = ui.Host.Input;
        input.SetMouse(new Vector2(800, 400));
        input.MouseDown();
        ui.Host.RunFrames(2);
        // One frame per 30 pixel step gives the scroll view a steady speed, which the glide after
        // release needs.
        for (int i = 1; i <= 5; i++)
        {
            input.SetMouse(new Vector2(800, 400 + 30 * i));
            ui.Host.RunFrame();
        }
        input.MouseUp();
        ui.Host.RunFrame();
        float released = content.AnchoredPosition.Y;
        // The drag moves the content from where it began (past the threshold, at 430): 120 up, and the frame of the
        // release already glides on.
        Assert.InRange(released, 120f, 160f);
        ui.Host.RunFrames(10);
        Assert.True(content.AnchoredPosition.Y > released + 50, $"inertia carries on: {content.AnchoredPosition.Y}");
        // Ends the glide, so that what follows comes from the elastic edge alone.
        scroll.Inertia = false;
        scroll.StopMovement();

        content.AnchoredPosition = new Vector2(0, -100);                  // pulled past the top edge
        ui.Host.RunFrames(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0);
        // Normalized 0 is the bottom, so Y becomes 1200 - 300 = 900.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(900f, content.AnchoredPosition.Y, 1);
    }

    private sealed class Tint : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            // Each vertex is read, changed and stored back through the indexer. Its index goes
            // into Uv1.X, so a test can tell that vertices were handled one by one and in order.
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh[i];
                v.Color = new Color32(0, 0, 255, 255);
                v.Uv1 = new Vector2(i, 0);
                vh[i] = v;
            }
        }
    }

    /// <summary>
    /// Compares both the image's mesh and the recorded draw call, then disables the effect to see
    /// the mesh rebuilt without it.
    /// </summary>
    [Fact]
    public void MeshModifiersChangeTheBuiltMeshBeforeItIsDrawn()
    {
        using var ui = new UiScene();
        var o = ui.Add("Box", new Vector2(100, 100), new Vector2(50, 50));
        var image = o.AddComponent<Image>();
        var tint = o.AddComponent<Tint>();
        ui.Host.RunFrame();
        Assert.All(image.Mesh, v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
        Assert.Equal(3f, image.Mesh[3].Uv1.X);
        var quads = Assert.Single(ui.Host.Renderer.Calls, c => c.Kind == DrawCallKind.Quads);
        // The box's top is at 125 from the bottom; drawing space counts down from the top of a 900
        // high screen, so 900 - 125 = 775.
        Assert.Equal(new Vector2(75, 775), quads.Vertices![0].Position);  // top left in drawing space
        tint.Enabled = false;
        ui.Host.RunFrame();
        Assert.Equal(Color32.White, image.Mesh[0].Color);
    }
}
