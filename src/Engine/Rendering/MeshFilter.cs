namespace GameHost.Engine.Rendering;

/// Holds the mesh that the object's mesh renderer draws.
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}
