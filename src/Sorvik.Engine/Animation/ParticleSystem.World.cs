// Particle systems that stand in the world (under no canvas), drawn through the cameras that see their layer.
using System.Numerics;

namespace Sorvik.Engine;

public partial class ParticleSystem
{
    private static readonly List<ParticleSystem> s_Enabled = new();

    protected override void OnEnable() => s_Enabled.Add(this);
    protected override void OnDisable() => s_Enabled.Remove(this);

    /// <summary>
    /// Draws the particle systems under no canvas on the screen: for each enabled camera without a target texture, by
    /// depth (ties in the order they were enabled), those on an active object of a layer in the camera's culling mask.
    /// The host calls it after the canvases: the canvases stand at their plane distance behind the effects.
    /// </summary>
    internal static void DrawWorld(IRenderer renderer)
    {
        if (s_Enabled.Count == 0) return;
        foreach (Camera camera in Camera.AllCameras.Where(c => c.TargetTexture is null).OrderBy(c => c.Depth).ToArray())
            DrawWorld(renderer, camera);
    }

    /// <summary>
    /// Draws the particle systems under no canvas that <paramref name="camera"/> sees, projected with its view and
    /// projection onto the drawing space (the screen's size): each particle a square whose side is its size in world units
    /// seen at its distance (for an orthographic camera the screen height spans twice the orthographic size). Particles
    /// outside the near and far planes are not drawn.
    /// </summary>
    internal static void DrawWorld(IRenderer renderer, Camera camera)
    {
        Matrix4x4 projection = camera.ProjectionMatrix;
        Matrix4x4 viewProjection = camera.WorldToCameraMatrix * projection;
        foreach (ParticleSystem s in s_Enabled.ToArray())
        {
            if (s.m_Particles.Count == 0 || s.IsDestroyed || !s.SceneObject.ActiveInHierarchy) continue;
            int layer = s.SceneObject.Layer;
            if (layer is < 0 or >= 32 || (camera.CullingMask & (1 << layer)) == 0) continue;
            if (s.SceneObject.GetComponentInParent<Canvas>() is not null) continue;   // the canvas draws it
            try { s.DrawThrough(renderer, viewProjection, projection.M22); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private void DrawThrough(IRenderer renderer, Matrix4x4 viewProjection, float yScale)
    {
        int n = m_Particles.Count;
        if (m_Quads.Length < n * 4) m_Quads = new QuadVertex[n * 4];
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        ColorF tint = Material?.Color ?? ColorF.White;
        float width = Screen.Width, height = Screen.Height;
        int drawn = 0;
        for (int i = 0; i < n; i++)
        {
            Particle p = m_Particles[i];
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(p.Position, toWorld), 1f), viewProjection);
            if (clip.W <= 1e-6f) continue;
            float z = clip.Z / clip.W;
            if (z is < -1f or > 1f) continue;
            var at = new Vector2((clip.X / clip.W + 1f) * 0.5f * width, (1f - clip.Y / clip.W) * 0.5f * height);
            float half = p.Size * 0.5f * height * 0.5f * yScale / clip.W;
            SetQuad(drawn++, at, MathF.Abs(half), Tinted(p.Color, tint));
        }
        if (drawn > 0) renderer.DrawQuads(Material?.MainTexture, m_Quads.AsSpan(0, drawn * 4));
    }

    internal static void ResetAll() => s_Enabled.Clear();
}
