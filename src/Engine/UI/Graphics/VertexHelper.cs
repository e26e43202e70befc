using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.UI.Graphics;

/// The mesh a graphic builds: vertices and triangles. Mesh modifiers receive it after the graphic
/// filled it and may change, add or replace vertices.
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    /// The vertices, in the graphic's own space.
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    /// Three indices per triangle.
    public IReadOnlyList<int> Indices => _indices;

    internal List<UIVertex> VertexList => _vertices;

    internal List<int> IndexList => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv0, int codepoint = 0) =>
        _vertices.Add(new UIVertex(position, color, uv0, codepoint));

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// Adds a quad of four vertices: lower-left, upper-left, upper-right, lower-right.
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++) _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// Adds an axis-aligned quad with texture coordinates.
    public void AddRect(Rect r, Vector4 uv, Color color)
    {
        var start = _vertices.Count;
        AddVert(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(uv.X, uv.Y));
        AddVert(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(uv.X, uv.W));
        AddVert(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uv.Z, uv.W));
        AddVert(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(uv.Z, uv.Y));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    /// The triangles as a flat list of three vertices each.
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_vertices[i]);
    }

    /// Replaces the mesh by a flat list of triangles.
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        var start = _vertices.Count;
        _vertices.AddRange(stream);
        for (var i = 0; i < stream.Count; i++) _indices.Add(start + i);
    }
}
