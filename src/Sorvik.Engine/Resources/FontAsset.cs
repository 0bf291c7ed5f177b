// A font prepared for the text-rendering package (distance-field text of 3D labels): the font it renders from.
namespace Sorvik.Engine;

/// <summary>Loaded from a bundle asset of kind <see cref="AssetKind.Font"/>; the same font file as the UI font.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(Font font)
    {
        Font = font ?? throw new ArgumentNullException(nameof(font));
        Name = font.Name;
    }

    /// <summary>The font the text is rendered from.</summary>
    public Font Font { get; }
}
