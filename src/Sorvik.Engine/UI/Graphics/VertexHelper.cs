// The mesh buffer a graphic fills when its mesh is rebuilt: UI vertices, four per quad.
namespace Sorvik.Engine;

/// <summary>
/// A list of quads: vertices 4q .. 4q+3 form quad q, in the order top left, top right, bottom right, bottom left (a quad
/// given in another winding is drawn all the same). Graphics fill it in their populate step; mesh modifiers on the same
/// object then read and change it. Main thread only.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> m_Vertices = new();

    public int CurrentVertCount => m_Vertices.Count;
    public int CurrentQuadCount => m_Vertices.Count / 4;

    public void Clear() => m_Vertices.Clear();

    public void AddVert(UIVertex v) => m_Vertices.Add(v);

    /// <summary>Adds the four vertices of a quad (top left, top right, bottom right, bottom left).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        for (int i = 0; i < 4; i++) m_Vertices.Add(quad[i]);
    }

    public void AddUIVertexQuad(UIVertex[] quad) => AddUIVertexQuad((ReadOnlySpan<UIVertex>)quad);

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = m_Vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => m_Vertices[index] = vertex;

    public UIVertex this[int index]
    {
        get => m_Vertices[index];
        set => m_Vertices[index] = value;
    }

    /// <summary>Copies the vertices into <paramref name="stream"/> (replacing its content).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        stream.AddRange(m_Vertices);
    }

    /// <summary>Replaces the vertices with <paramref name="stream"/> (a whole number of quads).</summary>
    public void AddUIVertexStream(List<UIVertex> stream)
    {
        if (stream.Count % 4 != 0) throw new ArgumentException("a vertex stream holds whole quads", nameof(stream));
        m_Vertices.Clear();
        m_Vertices.AddRange(stream);
    }

    internal List<UIVertex> Vertices => m_Vertices;
}
