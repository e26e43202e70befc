using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// Triangles in an object's own space: positions, normals, texture coordinates, colours, and for
/// skinned meshes the bones' weights and bind poses. Sub-meshes are ranges of the index list, one
/// per material of the renderer.
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private (int Start, int Count)[] _subMeshes = [];

    public Mesh(string name = "Mesh") => Name = name;

    /// Changes whenever the geometry changes, so the backend knows to rebuild what it keeps.
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; Changed(); }
    }

    public Vector3[] Normals { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    public Color[] Colors { get; set; } = [];

    /// Three indices per triangle, into <see cref="Vertices"/>; clockwise seen from the front.
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0) throw new ArgumentException("triangles come in threes of indices", nameof(value));
            foreach (var i in t)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"index {i} is outside the {_vertices.Length} vertices", nameof(value));
            _triangles = t;
            _subMeshes = [(0, t.Length)];
            Changed();
        }
    }

    public BoneWeight[] BoneWeights { get; set; } = [];

    /// Per bone: the inverse of the bone's placement (relative to the mesh's object) when bound.
    public Matrix4x4[] BindPoses { get; set; } = [];

    public int VertexCount => _vertices.Length;

    public int SubMeshCount => _subMeshes.Length;

    public Bounds Bounds { get; private set; }

    /// The index range of one sub-mesh.
    public (int Start, int Count) GetSubMesh(int index) => _subMeshes[index];

    /// Splits the index list into sub-meshes of the given index counts (in order).
    public void SetSubMeshes(ReadOnlySpan<int> indexCounts)
    {
        var ranges = new (int, int)[indexCounts.Length];
        var start = 0;
        for (var i = 0; i < indexCounts.Length; i++)
        {
            if (indexCounts[i] < 0 || indexCounts[i] % 3 != 0) throw new ArgumentException("a sub-mesh holds whole triangles", nameof(indexCounts));
            ranges[i] = (start, indexCounts[i]);
            start += indexCounts[i];
        }
        if (start != _triangles.Length) throw new ArgumentException($"the sub-meshes hold {start} indices, the mesh {_triangles.Length}", nameof(indexCounts));
        _subMeshes = ranges;
        Changed();
    }

    public void RecalculateBounds() => Bounds = Bounds.Of(_vertices);

    /// Smooth normals from the triangles (each vertex the normalised sum of its faces' normals).
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }

    private void Changed()
    {
        Version++;
        RecalculateBounds();
    }

    internal override void DestroyNow() => IsAlive = false;
}
