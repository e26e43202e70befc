using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// Draws a mesh bent by a skeleton: each vertex follows up to four bones by its weights. The
/// skinned positions are computed on the CPU into buffers the renderer keeps and reuses.
public sealed class SkinnedMeshRenderer : Renderer
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Matrix4x4[] _skin = [];

    /// The mesh the bones bend.
    public Mesh? SharedMesh { get; set; }

    /// The bones, in the order of the mesh's bind poses.
    public Transform?[] Bones { get; set; } = [];

    /// The bone at the top of the skeleton.
    public Transform? RootBone { get; set; }

    /// The world box around the mesh as the bones place it now.
    public override Bounds WorldBounds
    {
        get
        {
            if (SharedMesh is not { VertexCount: > 0 }) return new Bounds(Transform.Position, default);
            Bake(out var positions, out _);
            return Bounds.Of(positions);
        }
    }

    /// The mesh's vertices and normals in world space as the bones now place them. The spans
    /// stay valid until the next call.
    public void Bake(out ReadOnlySpan<Vector3> positions, out ReadOnlySpan<Vector3> normals)
    {
        var mesh = SharedMesh;
        if (mesh is null)
        {
            positions = normals = default;
            return;
        }
        var n = mesh.VertexCount;
        if (_positions.Length != n)
        {
            _positions = new Vector3[n];
            _normals = new Vector3[n];
        }
        var binds = mesh.BindPoses;
        if (_skin.Length != binds.Length) _skin = new Matrix4x4[binds.Length];
        var own = Transform.LocalToWorldMatrix;
        for (var b = 0; b < binds.Length; b++)
            _skin[b] = b < Bones.Length && Bones[b] is { } bone ? binds[b] * bone.LocalToWorldMatrix : own;
        var verts = mesh.Vertices;
        var meshNormals = mesh.Normals;
        var weights = mesh.BoneWeights;
        var hasNormals = meshNormals.Length == n;
        for (var i = 0; i < n; i++)
        {
            Matrix4x4 m;
            if (weights.Length == n && _skin.Length > 0)
            {
                ref readonly var w = ref weights[i];
                m = Skin(w.BoneIndex0) * w.Weight0 + Skin(w.BoneIndex1) * w.Weight1
                    + Skin(w.BoneIndex2) * w.Weight2 + Skin(w.BoneIndex3) * w.Weight3;
            }
            else m = own;
            _positions[i] = Vector3.Transform(verts[i], m);
            _normals[i] = hasNormals ? Vector3.Normalize(Vector3.TransformNormal(meshNormals[i], m)) : Vector3.UnitY;
        }
        positions = _positions;
        normals = _normals;
    }

    private Matrix4x4 Skin(int bone) => (uint)bone < (uint)_skin.Length ? _skin[bone] : default;
}
