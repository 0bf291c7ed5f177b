// On a mirror surface: asks the mirror camera for a reflection whenever a camera is about to render the surface.
using Sorvik.Engine;

/// <summary>Needs a <see cref="Renderer"/> on its object (cameras call it through that) and a
/// <see cref="MirrorCameraScript"/> on its parent or below it. Main thread.</summary>
public class MirrorReflectionScript : Component, IWillRenderObjectHandler
{
    /// <summary>The mirror camera's script of the sibling camera object.</summary>
    public MirrorCameraScript? childScript;

    protected override void Start()
    {
        childScript = SceneObject.Parent?.GetComponentInChildren<MirrorCameraScript>();
        if (childScript == null) EngineLog.Error("Child script (MirrorCameraScript) should be in sibling object");
    }

    public void OnWillRenderObject()
    {
        if (childScript is { IsDestroyed: false } child) child.RenderMirror();
    }
}
