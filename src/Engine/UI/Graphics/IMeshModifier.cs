namespace GameHost.Engine.UI.Graphics;

/// A component that changes the mesh of the graphic on its object after the graphic built it.
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
