// Layout groups and the content-size fitter place and size children as the frame's layout pass runs.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

public class LayoutTests
{
    private static SceneObject Child(SceneObject parent, string name, Vector2 size)
    {
        var o = new SceneObject(name, parent, asRect: true);
        o.RectTransform!.SizeDelta = size;
        return o;
    }

    /// <summary>A child's rectangle relative to its parent's top left corner: (left, top, width, height), y down.</summary>
    private static (float, float, float, float) Box(SceneObject o)
    {
        var parent = o.Parent!.RectTransform!.GetWorldRect();
        var r = o.RectTransform!.GetWorldRect();
        return (MathF.Round(r.XMin - parent.XMin), MathF.Round(parent.YMax - r.YMax), MathF.Round(r.Width), MathF.Round(r.Height));
    }

    [Fact]
    public void GridPlacesCellsInRowsFromTheTopLeftWithSpacingAndInsets()
    {
        using var ui = new UiScene();
        var grid = ui.Add("Grid", new Vector2(800, 450), new Vector2(340, 400));
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 20);
        g.Padding = new RectOffset(5, 5, 7, 0);
        var cells = Enumerable.Range(0, 5).Select(i => Child(grid, "c" + i, new Vector2(30, 30))).ToArray();
        new SceneObject("hidden", grid, asRect: true).SetActive(false);
        ui.Host.RunFrame();
        Assert.Equal((5, 7, 100, 50), Box(cells[0]));
        Assert.Equal((115, 7, 100, 50), Box(cells[1]));
        Assert.Equal((225, 7, 100, 50), Box(cells[2]));
        Assert.Equal((5, 77, 100, 50), Box(cells[3]));                 // three columns fit in 340 - 10 of insets

        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        g.ChildAlignment = TextAnchor.UpperCenter;
        ui.Host.RunFrame();
        Assert.Equal((65, 7, 100, 50), Box(cells[0]));                 // block of 210 centred in the 330 inside
        Assert.Equal((65, 147, 100, 50), Box(cells[4]));
    }

    [Fact]
    public void VerticalGroupStacksChildrenAndAFitterSizesTheContent()
    {
        using var ui = new UiScene();
        var list = ui.Add("List", new Vector2(800, 450), new Vector2(300, 100));
        var v = list.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.Padding = new RectOffset(4, 6, 8, 2);
        v.ChildControlHeight = false;
        v.ChildForceExpandHeight = false;
        var a = Child(list, "a", new Vector2(50, 40));
        var b = Child(list, "b", new Vector2(50, 60));
        var fitter = list.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentFitMode.PreferredSize;
        ui.Host.RunFrame();
        Assert.Equal((4, 8, 290, 40), Box(a));                         // width controlled and expanded, height kept
        Assert.Equal((4, 58, 290, 60), Box(b));
        Assert.Equal(8 + 40 + 10 + 60 + 2, list.RectTransform!.Rect.Height, 3);

        var label = new SceneObject("label", list, asRect: true).AddComponent<Text>();
        label.Value = "line one\nline two";
        label.FontSize = 20;
        a.AddComponent<LayoutElement>().PreferredHeight = 45;
        v.ChildControlHeight = true;
        ui.Host.RunFrame();
        Assert.InRange(Box(label.SceneObject).Item4, 40, 60);          // a text child takes its preferred height
        Assert.Equal(45, Box(a).Item4);                               // a layout element's value wins
        Assert.Equal(0, Box(b).Item4);                                // nothing to report: no height when controlled
    }
}
