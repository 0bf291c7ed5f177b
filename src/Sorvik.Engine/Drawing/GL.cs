// Render state that rendering code switches around a render.
namespace Sorvik.Engine;

public static class GL
{
    /// <summary>Whether front and back faces swap for culling (set around mirrored renders; no mesh is drawn here).</summary>
    public static bool InvertCulling { get; set; }
}
