// Which cameras see which objects, and the became-visible and became-invisible calls that follow from it.
using System.Runtime.CompilerServices;

namespace Sorvik.Engine;

/// <summary>
/// Whatever decides what a camera sees (there is no culling pass) reports each camera's view of an object through
/// <see cref="Report"/>. The object's <see cref="IVisibilityHandler"/> components hear <c>OnBecameVisible</c> when the
/// first camera starts to see it and <c>OnBecameInvisible</c> when the last one stops; a repeated report changes nothing.
/// An exception in one handler is logged and the others still run. Main thread only.
/// </summary>
public static class Visibility
{
    private static readonly ConditionalWeakTable<SceneObject, HashSet<Camera>> s_SeenBy = new();

    /// <summary>True while at least one camera is reported to see the object.</summary>
    public static bool IsVisible(SceneObject obj) => s_SeenBy.TryGetValue(obj, out var cams) && cams.Count > 0;

    public static void Report(SceneObject obj, Camera camera, bool visible)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(camera);
        HashSet<Camera> cams = s_SeenBy.GetOrCreateValue(obj);
        bool was = cams.Count > 0;
        if (visible) cams.Add(camera);
        else cams.Remove(camera);
        bool now = cams.Count > 0;
        if (was == now || !SceneObject.IsAlive(obj)) return;
        foreach (IVisibilityHandler handler in obj.GetComponents<IVisibilityHandler>())
        {
            if (handler is Component { IsDestroyed: true }) continue;
            try
            {
                if (now) handler.OnBecameVisible();
                else handler.OnBecameInvisible();
            }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
