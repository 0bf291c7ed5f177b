// Marks a camera that renders lens flares (kept for scenes that ask for it; flares are not drawn).
namespace Sorvik.Engine;

public class FlareLayer : Component
{
}
