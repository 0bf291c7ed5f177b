// A camera's view and projection matrices, aspect ratio, settings copy and post-process steps.
using System.Numerics;

namespace Sorvik.Engine;

// Matrices follow System.Numerics: row vectors (a point p maps to p * M), so "A then B" is A * B. View space looks down
// its -z axis with the camera's forward (+z of its transform) flipped; clip space has depth -1 (near) to 1 (far).
public sealed partial class Camera
{
    private Matrix4x4? m_WorldToCamera;
    private Matrix4x4? m_Projection;
    private float? m_Aspect;

    /// <summary>The camera being rendered by <see cref="Render"/>, or none.</summary>
    public static Camera? Current { get; private set; }

    /// <summary>Width over height; the screen's unless set.</summary>
    public float Aspect
    {
        get => m_Aspect ?? (Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f);
        set => m_Aspect = value;
    }

    public void ResetAspect() => m_Aspect = null;

    public RenderingPath RenderingPath { get; set; } = RenderingPath.UsePlayerSettings;

    /// <summary>World to view space: from the camera's transform unless set.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (m_WorldToCamera is { } m) return m;
            Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 inverse);
            return inverse * Matrix4x4.CreateScale(1, 1, -1);
        }
        set => m_WorldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => m_WorldToCamera = null;

    /// <summary>View to clip space: from field of view or orthographic size, aspect and clipping distances unless set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => m_Projection ?? DefaultProjection();
        set => m_Projection = value;
    }

    public void ResetProjectionMatrix() => m_Projection = null;

    private Matrix4x4 DefaultProjection()
    {
        float n = NearClipPlane, f = FarClipPlane;
        if (Orthographic)
        {
            var o = Matrix4x4.Identity;
            o.M11 = 1f / (OrthographicSize * Aspect);
            o.M22 = 1f / OrthographicSize;
            o.M33 = -2f / (f - n);
            o.M43 = -(f + n) / (f - n);
            return o;
        }
        float cot = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(cot / Aspect, 0, 0, 0, 0, cot, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>
    /// This camera's projection with its near plane replaced by <paramref name="clipPlane"/> (a plane in view space,
    /// (normal, distance term), its positive side kept): points on the plane land on the near clip depth, the far
    /// plane's tilt follows.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        Matrix4x4 p = ProjectionMatrix;
        Matrix4x4.Invert(p, out Matrix4x4 inverse);
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        Vector4 c = clipPlane * (2f / Vector4.Dot(clipPlane, corner));
        // The clip-depth column becomes the scaled plane minus the clip-w column.
        p.M13 = c.X - p.M14;
        p.M23 = c.Y - p.M24;
        p.M33 = c.Z - p.M34;
        p.M43 = c.W - p.M44;
        return p;
    }

    /// <summary>Takes every setting of <paramref name="other"/> (not its transform or object).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        BackgroundColor = other.BackgroundColor;
        ClearFlags = other.ClearFlags;
        Depth = other.Depth;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        CullingMask = other.CullingMask;
        TargetTexture = other.TargetTexture;
        RenderingPath = other.RenderingPath;
        m_Aspect = other.m_Aspect;
        m_WorldToCamera = other.m_WorldToCamera;
        m_Projection = other.m_Projection;
    }

    // Runs the post-process steps on the camera's object over the rendered target, each step's output the next one's input.
    private void PostProcess(RenderTexture target)
    {
        IRenderImageHandler[] steps = GetComponents<IRenderImageHandler>();
        if (steps.Length == 0) return;
        var source = RenderTexture.GetTemporary(target.Width, target.Height);
        var destination = RenderTexture.GetTemporary(target.Width, target.Height);
        try
        {
            foreach (IRenderImageHandler step in steps)
            {
                if (step is Component { IsActiveAndEnabled: false }) continue;
                source.Receive(target.GetPixels32(), target.Width, target.Height);
                try { step.OnRenderImage(source, destination); }
                catch (Exception e) { EngineLog.Exception(e); continue; }
                target.Receive(destination.GetPixels32(), destination.Width, destination.Height);
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(source);
            RenderTexture.ReleaseTemporary(destination);
        }
    }
}
