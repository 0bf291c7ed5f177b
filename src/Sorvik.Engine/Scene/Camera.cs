// A camera: what the screen is cleared with and the order cameras are drawn in. The UI camera of the boot
// scene is one; canvases rendering "with camera" name it.
namespace Sorvik.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

public sealed partial class Camera : Component
{
    private static readonly List<Camera> s_Enabled = new();

    public ColorF BackgroundColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public float Depth { get; set; }
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public int CullingMask { get; set; } = -1;

    /// <summary>The texture <see cref="Render"/> draws into; none renders for the screen only.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Renders this camera now into <see cref="TargetTexture"/>: its clear colour (unless it clears depth only or
    /// nothing), then the canvases it draws (screen-space canvases naming it; overlay canvases when it is the camera of
    /// highest depth) and the particle systems under no canvas on the layers it sees, at screen size scaled to the target. Before it, the renderers it sees hear that they are about to be
    /// rendered; after it, the post-process steps on its object turn the picture into the target's content. While it
    /// renders it is <see cref="Current"/>. Without a target nothing is rendered. Main thread.</summary>
    public void Render()
    {
        if (TargetTexture is not { IsDestroyed: false } target) return;
        if (EngineHost.Current is not { } host)
        {
            EngineLog.Error("Camera.Render: no engine host is running");
            return;
        }
        Camera? outer = Current;
        Current = this;
        try
        {
            Renderer.NotifyWillRender(this);
            host.RenderCamera(this, target);
            PostProcess(target);
        }
        finally
        {
            Current = outer;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_Enabled) if (c.Tag == "MainCamera") return c;
            return s_Enabled.Count > 0 ? s_Enabled[0] : null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => s_Enabled;

    protected override void OnEnable() => s_Enabled.Add(this);
    protected override void OnDisable() => s_Enabled.Remove(this);

    /// <summary>Colour the frame starts from: that of the lowest-depth enabled camera clearing to a colour.</summary>
    internal static Color32 FrameClearColor()
    {
        Camera? best = null;
        foreach (var c in s_Enabled)
        {
            if (c.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox && (best is null || c.Depth < best.Depth))
                best = c;
        }

        return best is null ? Color32.Black : (Color32)best.BackgroundColor;
    }

    internal static void ResetAll()
    {
        s_Enabled.Clear();
        Current = null;
    }
}
