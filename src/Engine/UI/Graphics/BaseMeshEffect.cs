namespace GameHost.Engine.UI.Graphics;

/// Base of mesh modifiers: changing one rebuilds the graphic's mesh.
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    protected Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}
