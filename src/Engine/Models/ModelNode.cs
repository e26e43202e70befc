using System.Numerics;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.Models;

/// One node of a model: its placement under its parent, its children, and what it draws.
public sealed class ModelNode
{
    public required string Name { get; init; }
    public required int[] Children { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;

    /// The mesh drawn at this node, and the material index of each of its sub-meshes (-1: none).
    public Mesh? Mesh { get; init; }
    public int[] MeshMaterials { get; init; } = [];

    /// For a skinned mesh, the node indices of its bones in the order of the mesh's bind poses.
    public int[]? Joints { get; init; }
}
