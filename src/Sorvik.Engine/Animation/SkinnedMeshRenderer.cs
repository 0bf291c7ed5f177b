// A skinned mesh: the mesh, the bones that move it and its materials (kept for the scripts; nothing draws meshes).
namespace Sorvik.Engine;

public class SkinnedMeshRenderer : Component
{
    public Mesh? SharedMesh { get; set; }
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();
    public Transform? RootBone { get; set; }
    public Material[] SharedMaterials { get; set; } = Array.Empty<Material>();

    /// <summary>The first material (setting it leaves only that one).</summary>
    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set => SharedMaterials = value is null ? Array.Empty<Material>() : [value];
    }

    protected override void CloneFrom(Component source)
    {
        Bones = (Transform[])Bones.Clone();
        SharedMaterials = (Material[])SharedMaterials.Clone();
    }
}
