// The mirror camera: renders the scene reflected in the mirror plane into a texture that the mirror's material shows.
using System.Numerics;
using Sorvik.Engine;

/// <summary>
/// On the object that carries the mirror camera; the mirror plane passes through this object's position. Each time a
/// camera is about to render <see cref="MirrorObject"/>, <see cref="RenderMirror"/> renders the reflection once (a render
/// started inside another is refused). The reflection texture follows <see cref="MirrorScript.TextureSize"/> and is
/// replaced on the next frame after it changes. Main thread.
/// </summary>
public class MirrorCameraScript : Component
{
    private const string RecursionKeyword = "MIRROR_RECURSION";
    private const int WaterLayer = 4;

    /// <summary>The mirror surface object (set in the scene).</summary>
    public SceneObject? MirrorObject;
    public Renderer? mirrorRenderer;
    public Material? mirrorMaterial;
    public MirrorScript? mirrorScript;
    public Camera? cameraObject;
    public RenderTexture? reflectionTexture;
    public Matrix4x4 reflectionMatrix;
    public int oldReflectionTextureSize;

    /// <summary>A reflection is being rendered (guards against re-entry from any mirror).</summary>
    private static bool renderingMirror;

    protected override void Start()
    {
        mirrorScript = GetComponentInParent<MirrorScript>();
        cameraObject = GetComponent<Camera>();
        if (mirrorScript == null || cameraObject == null)
        {
            EngineLog.Error("MirrorCameraScript on \"" + SceneObject.Name + "\" needs a camera on its object and a MirrorScript on it or above it");
            return;
        }
        if (mirrorScript.AddFlareLayer && cameraObject.GetComponent<FlareLayer>() == null) cameraObject.SceneObject.AddComponent<FlareLayer>();
        mirrorRenderer = MirrorObject?.GetComponent<Renderer>();
        if (mirrorRenderer != null)
        {
            _ = mirrorRenderer.Material;   // the renderer's own copy, so that other users of the material keep theirs
            mirrorMaterial = mirrorRenderer.Material;
        }
        CreateRenderTexture();
    }

    protected override void Update()
    {
        if (mirrorScript != null && cameraObject != null) CreateRenderTexture();
    }

    // Replaces the texture when it is missing or its size is out of date, and makes it the camera's target.
    private void CreateRenderTexture()
    {
        int size = mirrorScript!.TextureSize;
        if (reflectionTexture == null || oldReflectionTextureSize != size)
        {
            reflectionTexture?.Destroy();
            reflectionTexture = new RenderTexture(size, size, 16) { Name = "MirrorRenderTexture_" + InstanceId };
            mirrorMaterial?.SetTexture("_MainTex", reflectionTexture);
            oldReflectionTextureSize = size;
        }
        if (cameraObject!.TargetTexture != reflectionTexture) cameraObject.TargetTexture = reflectionTexture;
    }

    /// <summary>Renders the reflection for the camera now rendering; does nothing inside another reflection render,
    /// while disabled, without a rendering camera, or without an enabled mirror renderer and material.</summary>
    public void RenderMirror()
    {
        Camera? viewer = Camera.Current;
        if (renderingMirror || !IsActiveAndEnabled || viewer == null || mirrorRenderer == null || mirrorMaterial == null
            || !mirrorRenderer.Enabled || mirrorScript == null || cameraObject == null)
        {
            return;
        }

        renderingMirror = true;
        int oldPixelLights = QualitySettings.PixelLightCount;
        bool lightsChanged = oldPixelLights != mirrorScript.MaximumPerPixelLights;
        try
        {
            if (lightsChanged) QualitySettings.PixelLightCount = mirrorScript.MaximumPerPixelLights;
            UpdateCameraProperties(viewer, cameraObject);
            if (mirrorScript.MirrorRecursion) RenderRecursive();
            else RenderPlain(viewer);
        }
        finally
        {
            renderingMirror = false;
            if (lightsChanged) QualitySettings.PixelLightCount = oldPixelLights;
        }
    }

    private void RenderRecursive()
    {
        mirrorMaterial!.EnableKeyword(RecursionKeyword);
        Camera cam = cameraObject!;
        cam.ResetWorldToCameraMatrix();
        cam.ResetProjectionMatrix();
        cam.ProjectionMatrix = Matrix4x4.CreateScale(-1, 1, 1) * cam.ProjectionMatrix;
        cam.CullingMask = ~(1 << WaterLayer) & mirrorScript!.ReflectLayers;
        RenderInverted(cam);
    }

    private void RenderPlain(Camera viewer)
    {
        mirrorMaterial!.DisableKeyword(RecursionKeyword);
        Camera cam = cameraObject!;
        Vector3 pos = Transform.Position;
        var normal = Vector3.Normalize(mirrorScript!.NormalIsForward ? Forward(Transform) : Up(Transform));
        float d = -Vector3.Dot(normal, pos) - mirrorScript.ClipPlaneOffset;
        reflectionMatrix = CalculateReflectionMatrix(new Vector4(normal, d));
        Transform camTransform = cam.Transform;
        Vector3 oldPosition = camTransform.Position;
        float oldFar = cam.FarClipPlane;
        // The world is reflected first, then seen with the viewer's view.
        cam.WorldToCameraMatrix = reflectionMatrix * viewer.WorldToCameraMatrix;
        Vector4 clipPlane = CameraSpacePlane(cam, pos, normal, 1f, mirrorScript.ClipPlaneOffset);
        cam.ProjectionMatrix = viewer.CalculateObliqueMatrix(clipPlane);
        try
        {
            camTransform.Position = Vector3.Transform(oldPosition, reflectionMatrix);
            cam.FarClipPlane = mirrorScript.FarClipPlane;
            RenderInverted(cam);
        }
        finally
        {
            camTransform.Position = oldPosition;
            cam.FarClipPlane = oldFar;
        }
    }

    private static void RenderInverted(Camera cam)
    {
        GL.InvertCulling = true;
        try { cam.Render(); }
        finally { GL.InvertCulling = false; }
    }

    // The viewing camera's clear mode, sky box, projection kind, aspect and rendering path go to the mirror camera.
    private void UpdateCameraProperties(Camera src, Camera dest)
    {
        dest.ClearFlags = src.ClearFlags;
        dest.BackgroundColor = src.BackgroundColor;
        if (src.ClearFlags == CameraClearFlags.Skybox)
        {
            Skybox? sky = src.GetComponent<Skybox>();
            Skybox? mySky = dest.GetComponent<Skybox>();
            if (sky is { Enabled: true, Material: not null })
            {
                mySky ??= dest.SceneObject.AddComponent<Skybox>();
                mySky.Enabled = true;
                mySky.Material = sky.Material;
            }
            else if (mySky != null)
            {
                mySky.Enabled = false;
            }
        }
        dest.Orthographic = src.Orthographic;
        dest.OrthographicSize = src.OrthographicSize;
        dest.Aspect = mirrorScript!.AspectRatio > 0f ? mirrorScript.AspectRatio : src.Aspect;
        dest.RenderingPath = src.RenderingPath;
    }

    protected override void OnDisable()
    {
        if (reflectionTexture == null) return;
        reflectionTexture.Destroy();
        reflectionTexture = null;
    }

    /// <summary>The reflection in the plane (normal, d) with n · p + d = 0, for row vectors (p' = p * M).</summary>
    internal static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        float x = plane.X, y = plane.Y, z = plane.Z, d = plane.W;
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * d * x, -2 * d * y, -2 * d * z, 1);
    }

    /// <summary>The plane through <paramref name="pos"/> moved by <paramref name="offset"/> along <paramref name="normal"/>,
    /// in the camera's view space, facing the side <paramref name="sideSign"/>.</summary>
    internal static Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign, float offset)
    {
        Matrix4x4 m = cam.WorldToCameraMatrix;
        var cpos = Vector3.Transform(pos + normal * offset, m);
        Vector3 cnormal = Vector3.Normalize(Vector3.TransformNormal(normal, m)) * sideSign;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    private static Vector3 Forward(Transform t) => Vector3.Transform(Vector3.UnitZ, t.Rotation);
    private static Vector3 Up(Transform t) => Vector3.Transform(Vector3.UnitY, t.Rotation);
}
