// What a UI element reports to layout: minimum, preferred and flexible sizes per axis (a negative value: no opinion).
namespace Sorvik.Engine;

public interface ILayoutElement
{
    /// <summary>Called before the horizontal values are read (children before parents).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called before the vertical values are read, after the horizontal layout is set.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements of one object, the values of the highest priority win.</summary>
    int LayoutPriority { get; }
}
