// Copying pictures between render textures through a material.
namespace Sorvik.Engine;

public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (scaled to its size). Shaders are
    /// names here, so the material is not applied: the picture goes over unchanged. Main thread.</summary>
    public static void Blit(Texture2D source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        destination.Receive(source.GetPixels32(), source.Width, source.Height);
    }
}
