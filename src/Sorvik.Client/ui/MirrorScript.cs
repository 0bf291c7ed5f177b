// The settings of a planar mirror, on the mirror's parent object.
using Sorvik.Engine;

/// <summary>Read by the <see cref="MirrorCameraScript"/> below it each time the reflection renders.</summary>
public class MirrorScript : Component
{
    /// <summary>Per-pixel light limit while the reflection renders.</summary>
    public int MaximumPerPixelLights = 2;
    /// <summary>Width and height of the reflection texture, pixels.</summary>
    public int TextureSize = 768;
    /// <summary>Offset of the clipping plane from the mirror surface.</summary>
    public float ClipPlaneOffset = 0.07f;
    /// <summary>Far clipping distance of the mirror camera while it renders.</summary>
    public float FarClipPlane = 1000f;
    /// <summary>Layers the mirror camera renders in the recursive mode.</summary>
    public int ReflectLayers = -1;
    /// <summary>Give the mirror camera a lens-flare layer.</summary>
    public bool AddFlareLayer;
    /// <summary>The mirror faces along its forward axis (else its up axis).</summary>
    public bool NormalIsForward = true;
    /// <summary>Fixed aspect ratio of the mirror camera; 0 or less takes the viewing camera's.</summary>
    public float AspectRatio;
    /// <summary>Render the mirror in the recursive mode.</summary>
    public bool MirrorRecursion;
}
