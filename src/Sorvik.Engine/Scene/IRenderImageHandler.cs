// A post-process step of a camera: turns the picture it rendered into the picture it delivers.
namespace Sorvik.Engine;

/// <summary>
/// Components on a camera's object that implement this are called, in component order, after the camera rendered into its
/// target: <paramref name="source"/> holds the rendered picture, and what is written into <paramref name="destination"/>
/// (same size) becomes the target's content. Main thread.
/// </summary>
public interface IRenderImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
