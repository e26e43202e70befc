using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// Draws the mesh of the object's <see cref="MeshFilter"/> at the object's placement.
public sealed class MeshRenderer : Renderer
{
    /// The mesh drawn: that of the object's mesh filter, or nil.
    public Mesh? Mesh => GetComponent<MeshFilter>()?.SharedMesh;

    /// The world box around the drawn mesh (a point at the object's place without a mesh).
    public override Bounds WorldBounds => Mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);
}
