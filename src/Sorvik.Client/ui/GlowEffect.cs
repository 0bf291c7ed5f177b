// A glow post-process for the camera that carries it: a hidden camera renders the glow layer at a quarter of the screen
// size, and each rendered frame of this camera is combined with that picture through the blend material.
using System.Numerics;
using Sorvik.Engine;

/// <summary>
/// On a camera's object. The glow camera is a child object copying the main camera's settings, rendering only the layer
/// "GlowGroup" on solid black into a texture sized once from the screen at start; it renders every frame. The blend
/// material gets that texture as "_GlowTex". Main thread.
/// </summary>
public class GlowEffect : Component, IRenderImageHandler
{
    private const string BlendShaderName = "QXGame/GlowBlend";
    private const string GlowLayerName = "GlowGroup";

    /// <summary>The object that carries the glow camera.</summary>
    public SceneObject? glowObj;
    /// <summary>Combines the frame with the glow picture; created from the blend shader when the scene gives none.</summary>
    public Material? blendMaterial;

    private Camera? m_GlowCamera;
    private RenderTexture? m_GlowTexture;

    protected override void Start()
    {
        blendMaterial ??= new Material(Shader.Find(BlendShaderName) ?? new Shader(BlendShaderName));
        glowObj = new SceneObject("You should never see me, haha", SceneObject);
        glowObj.Transform.LocalPosition = Vector3.Zero;
        glowObj.Transform.LocalRotation = Quaternion.Identity;
        glowObj.Transform.LocalScale = Vector3.One;
        m_GlowTexture = RenderTexture.GetTemporary(Screen.Width / 4, Screen.Height / 4, 0);
        m_GlowCamera = glowObj.AddComponent<Camera>();
        if ((Camera.Main ?? GetComponent<Camera>()) is { } main && main != m_GlowCamera) m_GlowCamera.CopyFrom(main);
        int layer = LayerMask.NameToLayer(GlowLayerName);
        m_GlowCamera.CullingMask = layer >= 0 ? 1 << layer : 0;   // no such layer: nothing glows
        m_GlowCamera.ClearFlags = CameraClearFlags.SolidColor;
        m_GlowCamera.BackgroundColor = new ColorF(0, 0, 0, 1);
        m_GlowCamera.TargetTexture = m_GlowTexture;
        blendMaterial.SetTexture("_GlowTex", m_GlowTexture);
    }

    // The glow camera renders each frame before the frame is drawn.
    protected override void LateUpdate()
    {
        if (m_GlowCamera is { IsActiveAndEnabled: true }) m_GlowCamera.Render();
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, blendMaterial);

    protected override void OnDestroy()
    {
        if (m_GlowTexture != null) RenderTexture.ReleaseTemporary(m_GlowTexture);
        m_GlowTexture = null;
    }
}
