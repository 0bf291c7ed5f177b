// A camera's own sky box: the material it clears with when its clear mode is the sky box.
namespace Sorvik.Engine;

public class Skybox : Component
{
    public Material? Material { get; set; }
}
