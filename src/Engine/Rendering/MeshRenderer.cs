using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// Draws the mesh of the object's <see cref="MeshFilter"/> at the object's placement.
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => GetComponent<MeshFilter>()?.SharedMesh;

    public override Bounds WorldBounds => Mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);
}
