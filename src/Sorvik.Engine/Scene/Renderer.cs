// A component that shows its object with a material; cameras tell it when they are about to render it.
namespace Sorvik.Engine;

/// <summary>
/// The engine draws no meshes; a renderer carries the object's material and takes part in <see cref="Camera.Render"/>:
/// before a camera renders, every enabled renderer on an active object of a layer in the camera's culling mask has the
/// <see cref="IWillRenderObjectHandler"/> components of its object called, with <see cref="Camera.Current"/> set to that
/// camera. Main thread only.
/// </summary>
public class Renderer : Component
{
    private static readonly List<Renderer> s_Enabled = new();
    private Material? m_Material;
    private bool m_OwnMaterial;

    /// <summary>The material as given (shared with whoever else uses it).</summary>
    public Material? SharedMaterial
    {
        get => m_Material;
        set { m_Material = value; m_OwnMaterial = false; }
    }

    /// <summary>This renderer's own material: on first read a copy of the shared one replaces it.</summary>
    public Material? Material
    {
        get
        {
            if (!m_OwnMaterial && m_Material != null)
            {
                m_Material = new Material(m_Material);
                m_OwnMaterial = true;
            }
            return m_Material;
        }
        set { m_Material = value; m_OwnMaterial = value != null; }
    }

    protected override void OnEnable() => s_Enabled.Add(this);
    protected override void OnDisable() => s_Enabled.Remove(this);

    /// <summary>Calls the will-render handlers of every renderer the camera sees (in the order they were enabled).</summary>
    internal static void NotifyWillRender(Camera camera)
    {
        foreach (Renderer r in s_Enabled.ToArray())
        {
            if (r.IsDestroyed || !r.Enabled || !r.SceneObject.ActiveInHierarchy) continue;
            int layer = r.SceneObject.Layer;
            if (layer is < 0 or >= 32 || (camera.CullingMask & (1 << layer)) == 0) continue;
            foreach (IWillRenderObjectHandler h in r.SceneObject.GetComponents<IWillRenderObjectHandler>())
            {
                if (h is Component { IsActiveAndEnabled: false }) continue;
                try { h.OnWillRenderObject(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
    }

    internal static void ResetAll() => s_Enabled.Clear();
}
