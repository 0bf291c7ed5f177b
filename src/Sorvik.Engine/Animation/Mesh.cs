// A mesh: vertices and sub-meshes of triangle indices; combining meshes into one.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>One entry of a combine: a mesh, one of its sub-meshes, and a transform (used only when asked for).</summary>
public struct MeshCombineEntry
{
    public Mesh? Mesh;
    public int SubMeshIndex;
    public Matrix4x4 Transform;
}

public sealed class Mesh
{
    private List<int[]> m_SubMeshes = new() { Array.Empty<int>() };

    public string Name { get; set; } = string.Empty;
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public int SubMeshCount => m_SubMeshes.Count;

    public int[] GetTriangles(int subMesh) => (int[])m_SubMeshes[subMesh].Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        while (m_SubMeshes.Count <= subMesh) m_SubMeshes.Add(Array.Empty<int>());
        m_SubMeshes[subMesh] = (int[])triangles.Clone();
    }

    /// <summary>Replaces this mesh by the entries' sub-meshes: merged into one sub-mesh, or one per entry; with
    /// <paramref name="useMatrices"/> each entry's vertices are moved by its transform.</summary>
    public void CombineMeshes(MeshCombineEntry[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        var vertices = new List<Vector3>();
        var subs = new List<int[]>();
        var merged = new List<int>();
        foreach (var e in combine)
        {
            if (e.Mesh is null || e.SubMeshIndex < 0 || e.SubMeshIndex >= e.Mesh.SubMeshCount) continue;
            int baseIndex = vertices.Count;
            foreach (var v in e.Mesh.Vertices) vertices.Add(useMatrices ? Vector3.Transform(v, e.Transform) : v);
            var tris = e.Mesh.m_SubMeshes[e.SubMeshIndex].Select(i => i + baseIndex).ToArray();
            if (mergeSubMeshes) merged.AddRange(tris); else subs.Add(tris);
        }
        Vertices = vertices.ToArray();
        m_SubMeshes = mergeSubMeshes ? new List<int[]> { merged.ToArray() } : subs.Count > 0 ? subs : new List<int[]> { Array.Empty<int>() };
    }
}
