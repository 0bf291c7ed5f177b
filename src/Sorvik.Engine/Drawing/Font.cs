// A font for the renderer: its name and, when loaded from a file, the TrueType bytes and the characters wanted.
namespace Sorvik.Engine;

public partial class Font
{
    public Font(string name) { Name = name; }

    public string Name { get; set; }

    /// <summary>TrueType data (a single face), or null for the renderer's built-in font.</summary>
    public byte[]? TrueTypeData { get; set; }

    /// <summary>Size in pixels the glyphs are rasterised at.</summary>
    public int BaseSize { get; set; } = 32;

    /// <summary>Characters to prepare; null lets the renderer choose (printable ASCII).</summary>
    public int[]? CodePoints { get; set; }

    /// <summary>Raised when the data or code points change; renderers rebuild their copy.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;

    public override string ToString() => Name;
}
