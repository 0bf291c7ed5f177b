// The receiver told that a camera is about to render the object it sits on.
namespace Sorvik.Engine;

/// <summary>Called by <see cref="Camera.Render"/> (main thread) for objects with a <see cref="Renderer"/> the camera
/// sees; <see cref="Camera.Current"/> is the rendering camera.</summary>
public interface IWillRenderObjectHandler
{
    void OnWillRenderObject();
}
