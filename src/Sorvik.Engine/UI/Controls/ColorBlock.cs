// The colours a selectable tints its target graphic with in each state.
namespace Sorvik.Engine;

/// <summary>
/// A struct, so assigning it copies it. A default value has zero in ColorMultiplier and
/// FadeDuration and in the colours; start from DefaultColorBlock to change single entries.
/// </summary>
public struct ColorBlock
{
    public ColorF NormalColor;
    public ColorF HighlightedColor;
    public ColorF PressedColor;
    public ColorF SelectedColor;
    public ColorF DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Builds a new value on each read, so callers cannot alter the defaults.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = ColorF.White,
        HighlightedColor = new ColorF(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new ColorF(0.784f, 0.784f, 0.784f, 1f),
        SelectedColor = new ColorF(0.96f, 0.96f, 0.96f, 1f),
        DisabledColor = new ColorF(0.784f, 0.784f, 0.784f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}
