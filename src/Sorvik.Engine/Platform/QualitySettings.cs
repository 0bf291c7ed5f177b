// Quality settings that rendering code reads and changes around a render.
namespace Sorvik.Engine;

public static class QualitySettings
{
    /// <summary>Lights rendered per pixel at most.</summary>
    public static int PixelLightCount { get; set; } = 4;
}
