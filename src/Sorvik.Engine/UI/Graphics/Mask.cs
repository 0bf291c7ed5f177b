// Clips what is drawn below its object to its rectangle; its own graphic may be hidden while it still clips.
namespace Sorvik.Engine;

/// <summary>Clips to the object's rectangle (masks are rectangular here). With <see cref="ShowMaskGraphic"/> off the
/// graphic on the same object is not drawn.</summary>
[RequiresRectTransform]
public class Mask : RectMask2D
{
    public bool ShowMaskGraphic { get; set; } = true;
}
