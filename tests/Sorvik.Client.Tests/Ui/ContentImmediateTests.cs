// The immediate size query of a UI element: a forced layout pass, then the minimum or preferred size per axis.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

public class ContentImmediateTests
{
    /// <summary>A column with a fitter whose rows each want at least 50 x 20 and prefer 100 x 30.</summary>
    private static SceneObject Column(SceneObject canvas, ContentFitMode horizontal, ContentFitMode vertical, int rows)
    {
        var column = new SceneObject("Column", canvas, asRect: true);
        column.AddComponent<VerticalLayoutGroup>();
        var fitter = column.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = horizontal;
        fitter.VerticalFit = vertical;
        for (int i = 0; i < rows; i++) Row(column);
        return column;
    }

    private static void Row(SceneObject column)
    {
        var element = new SceneObject("Row", column, asRect: true).AddComponent<LayoutElement>();
        element.MinWidth = 50;
        element.MinHeight = 20;
        element.PreferredWidth = 100;
        element.PreferredHeight = 30;
    }

    [Theory]
    [InlineData(ContentFitMode.MinSize, ContentFitMode.PreferredSize, 50, 60)]
    [InlineData(ContentFitMode.PreferredSize, ContentFitMode.MinSize, 100, 40)]
    [InlineData(ContentFitMode.Unconstrained, ContentFitMode.Unconstrained, 100, 60)]
    [InlineData(ContentFitMode.MinSize, ContentFitMode.MinSize, 50, 40)]
    public void GivesPerAxisTheMinimumOrPreferredSizeMeasuredAfterAChangeInTheSameFrame(
        ContentFitMode horizontal, ContentFitMode vertical, float width, float height)
    {
        using var ui = new UiHost();
        var canvas = new SceneObject("Canvas", asRect: true);
        canvas.AddComponent<Canvas>();
        var column = Column(canvas, horizontal, vertical, rows: 1);
        var immediate = column.AddComponent<ContentImmediate>();
        ui.Host.RunFrames(1);
        Row(column);   // not laid out by any frame yet
        Assert.Equal(new Vector2(width, height), immediate.GetPreferredSize());
    }
}
