// Base of components that change the mesh of the graphic on their object.
namespace Sorvik.Engine;

[RequiresRectTransform]
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    private Graphic? m_Graphic;

    /// <summary>The graphic on the same object, or none.</summary>
    protected Graphic? Graphic => m_Graphic is { IsDestroyed: false } g ? g : m_Graphic = GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();
    protected override void OnDisable() => Graphic?.SetVerticesDirty();
}
